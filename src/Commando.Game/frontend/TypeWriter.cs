using System.Collections;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.frontend;

/// <summary>A message box that types its messages out letter by letter, one after another, on game time.</summary>
/// <remarks>Hidden while typing (its panel closed), it picks up at the letter it had reached when shown again.</remarks>
public sealed class TypeWriter : Component
{
    /// <summary>Seconds of game time between two letters.</summary>
    public float letterPause = 0.2f;
    public Text? TextMsg;
    public string message = "";
    public string[] AllMessages = [];
    public int totalMsgs;
    public int msgCount;
    public GameObject? OkBtn;
    public bool autoClose;
    public bool callName;
    public GameObject? Tint;

    private int letter;
    private bool typing;
    private bool closed;

    protected override void OnStart()
    {
        if (Tint is not null) Page.Show(Tint, true);
        var z = transform.localScale.Z;
        Runtime.Tweens.ScaleFrom(gameObject, new Vector3(0, 0, z), 1f);
        if (Tint is not null) Runtime.Tweens.FadeFrom(Tint, 0f, 5f);
        totalMsgs = AllMessages.Length;
        if (totalMsgs == 0) return;
        if (callName) AllMessages[0] += Store.GetString(StoreKeys.PlayerName);
        message = AllMessages[0];
        Invoke(nameof(StartTyping), 0.6f);
    }

    protected override void OnEnable()
    {
        if (typing && !closed) StartRoutine(TypeText());
    }

    /// <summary>Types the current message.</summary>
    public void StartTyping()
    {
        if (closed) return;
        letter = 0;
        typing = true;
        StartRoutine(TypeText());
    }

    private IEnumerator TypeText()
    {
        while (letter < message.Length)
        {
            if (TextMsg is not null) TextMsg.text += message[letter];
            letter++;
            yield return null;
            yield return Wait.Seconds(letterPause);
        }
        typing = false;
        msgCount++;
        yield return Wait.Seconds(0.1f);
        if (msgCount < totalMsgs)
        {
            yield return Wait.Seconds(1f);
            if (TextMsg is not null) TextMsg.text = "";
            message = AllMessages[msgCount];
            StartTyping();
        }
        else if (autoClose)
        {
            CloseHelp();
        }
        else if (OkBtn is not null)
        {
            Page.Show(OkBtn, true);
        }
    }

    /// <summary>Hides the box and its tint, ending any typing.</summary>
    public void CloseHelp()
    {
        closed = true;
        typing = false;
        StopAllRoutines();
        if (Tint is not null) Page.Show(Tint, false);
        Page.Show(gameObject, false);
    }
}
