/*
 * Gives DisplayCheck its environment through a lookup function and checks the sentence it returns
 * for each combination of variables that leads to no usable display.
 */
namespace Velmora.Desktop.Tests;

/// <summary>The display is tried before the window library is asked, which would end the process in native code.</summary>
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData("", "", "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY (wayland-0) is set")]
    [InlineData(":4242", null, "no X server answers at DISPLAY=:4242")]
    [InlineData(":4242", "wayland-0", "no X server answers at DISPLAY=:4242")]
    [InlineData("nowhere.invalid:0", null, "no X server answers at DISPLAY=nowhere.invalid:0")]
    public void ADisplayThatCannotBeOpened_IsNamedInTheMessage(string? display, string? wayland, string expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // GetValueOrDefault returns null both for a variable set to null here and for a name not
        // in the table. DISPLAY decides when both are set: ":4242" with "wayland-0" must be
        // reported as an X server that does not answer.
        var problem = DisplayCheck.Problem(k => env.GetValueOrDefault(k));
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.StartsWith("Velmora needs a graphical display, and none could be opened: ", DisplayCheck.Message(problem!));
    }
}
