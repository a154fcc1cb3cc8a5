using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// The colour marker: a dimmed sprite that lights up once, in the runner's colour of the moment, when the runner
/// passes; it shows its first child, plays its sound and then stops reacting for the rest of the scene.
/// </summary>
public sealed class ActivateOnTrigger : Component, ITriggerHandler2D
{
    const float DimAlpha = 0.25f;

    public PlayerScript? _playerScript;
    public AudioSource? audioSource;
    public AudioClip? activateSound;
    public SpriteRenderer? sr;
    public SpriteRenderer? childSr;
    public Color NameColourBlue = new(0.2f, 0.6f, 1f, 1f);
    public Color NameColour = new(1f, 0.83f, 0.16f, 1f);

    protected override void OnStart()
    {
        // Its sprite,
        sr = GetComponent<SpriteRenderer>();

        // its glow child hidden until the runner passes,
        var children = gameObject.Children;
        if (children.Count > 0)
        {
            childSr = children[0].GetComponent<SpriteRenderer>();
            children[0].SetActive(false);
        }

        // and the marker dimmed until then.
        if (sr.IsPresent()) sr.color = sr.color.WithAlpha(DimAlpha);

        if (sr.IsPresent() && !_playerScript.IsPresent())
            Log.Warning($"ActivateOnTrigger on '{name}': _playerScript is missing; the marker lights in yellow.");
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Player)) return;

        // A marker without its runner takes the runner's starting colour.
        if (sr.IsPresent())
        {
            bool yellow = !_playerScript.IsPresent() || _playerScript.PlayerColourYellow;
            var c = yellow ? NameColour : NameColourBlue;
            sr.color = c;
            if (childSr.IsPresent()) childSr.color = c;
        }

        // Its glow shows,
        var children = gameObject.Children;
        if (children.Count > 0 && !children[0].IsDestroyed) children[0].SetActive(true);

        // its sound plays,
        if (audioSource.IsPresent() && activateSound != null) audioSource.PlayOneShot(activateSound);

        // and it answers no second touch.
        var own = GetComponent<Collider2D>();
        if (own.IsPresent()) own.enabled = false;
    }
}
