using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// The back gesture of a phone (Escape on a desktop): it presses the screen's way back, the first of its
/// listed buttons that is shown, can be pressed and whose condition holds. A screen without a way back (the
/// start screen) carries none, so the gesture does nothing there.
/// </summary>
public sealed class BackGesture : Component
{
    readonly List<(Button? button, Func<bool>? when)> ways = new();

    /// <summary>Adds a way back, tried after those added before it.</summary>
    public BackGesture Way(Button? button, Func<bool>? when = null)
    {
        ways.Add((button, when));
        return this;
    }

    public static BackGesture On(GameObject go) => go.GetComponent<BackGesture>() ?? go.AddComponent<BackGesture>();

    protected override void OnUpdate()
    {
        if (!Input.backPressed) return;
        for (int i = 0; i < ways.Count; i++)
        {
            var (button, when) = ways[i];
            if (!button.IsPresent() || !button.gameObject.ActiveInHierarchy || !button.IsInteractable()) continue;
            if (when != null && !when()) continue;
            button.onClick.Invoke();
            return;
        }
    }
}
