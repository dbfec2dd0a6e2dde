using Commando.Engine.Core;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.frontend;

/// <summary>The start-up scene's share of the front end: sound, the full-screen switch and the web-view bridge, all kept for the run.</summary>
public static class FrontEndObjects
{
    public static void Build(Runtime rt)
    {
        AudioManager.Create(rt);
        var screen = rt.CreateObject("FullScreen");
        rt.KeepAcrossLoads(screen);
        screen.AddComponent<FullScreenController>();
        var bridge = rt.CreateObject("WebViewController");
        rt.KeepAcrossLoads(bridge);
        bridge.AddComponent<WebViewController>();
    }
}
