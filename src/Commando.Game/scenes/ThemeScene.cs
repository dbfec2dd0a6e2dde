using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Game.scenes.levels;
using Commando.Game.shell;
using hud_ = Commando.Game.scenes.hud;

namespace Commando.Game.scenes;

/// <summary>A mission scene: the theme's air and light, and the base of the chosen level.</summary>
public static class ThemeScene
{
    public static Action<Runtime> For(ThemeSet themes, int themeNumber) => rt =>
    {
        var theme = themes.Theme(themeNumber);
        var stored = rt.Store.GetInt(StoreKeys.SelectedLevel);
        var inTheme = stored % 5 == 0 ? 5 : stored % 5;
        var layout = LevelGenerator.Generate(theme, inTheme, theme.Levels[inTheme - 1]);
        LevelBuilder.BuildEnvironment(rt, theme);
        LevelBuilder.BuildGeometry(rt, theme, layout, null, $"Level {inTheme}");

        var hud = hud_.MissionHud.Build(rt);
        hud.MiniMapObject.SetActive(true);
        hud.KillsText.text = "0/" + themes.TargetKills()[Math.Clamp(stored, 1, 20) - 1];

        // A slow flight round the base until the commando is deployed here.
        var eye = rt.CreateObject("Main Camera");
        eye.tag = "MainCamera";
        eye.AddComponent<Camera>();
        eye.AddComponent<Orbit>(o =>
        {
            o.centre = new Vector3(layout.Size / 2, 0, layout.Size / 2);
            o.radius = layout.Size * 0.62f;
            o.height = 16f;
        });
    };
}

/// <summary>Circles a point, looking at it.</summary>
public sealed class Orbit : Component
{
    public Vector3 centre;
    public float radius = 30f;
    public float height = 12f;
    public float degreesPerSecond = 6f;
    private float angle = 210f;

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        angle += degreesPerSecond * Clock.UnscaledFrameTime;
        Place();
    }

    private void Place()
    {
        var a = angle * MathF.PI / 180f;
        var eye = centre + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        transform.localPosition = eye;
        transform.localRotation = LevelBuilder.LookRotation(centre + new Vector3(0, 2, 0) - eye);
    }
}
