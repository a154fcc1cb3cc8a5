using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Scrolls the credits text upward and brings it back to the bottom once it has passed the top.</summary>
public sealed class ScrollingCredits : Component
{
    public float scrollSpeed = 50f;
    public RectTransform? creditsText;
    public float resetPositionY = -1080f;
    public float startPositionY = 1080f;

    bool warned;

    protected override void OnUpdate()
    {
        if (!creditsText.IsPresent())
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"ScrollingCredits on '{name}': creditsText is missing; nothing scrolls.");
            }
            return;
        }
        var tr = creditsText.transform;
        tr.localPosition.Y += scrollSpeed * GameTime.deltaTime;
        if (tr.localPosition.Y > startPositionY) tr.localPosition.Y = resetPositionY;
    }
}
