namespace Velmora.Game.Select;

/// <summary>Where the game points players who want to know more: one place to change the maker's address.</summary>
public static class MakerLinks
{
    public const string WebsiteLink = "https://velmora.example";
}
