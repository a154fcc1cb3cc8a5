namespace Velmora.Engine;

/// <summary>One language the game's texts come in: its code ("en", "ar", "fa-IR") and the name it shows.</summary>
public sealed class Locale
{
    public Locale(string code, string name)
    {
        Code = code ?? "";
        Name = string.IsNullOrEmpty(name) ? Code : name;
    }

    public string Code { get; }
    public string Name { get; }

    public override string ToString() => $"{Name} ({Code})";
}
