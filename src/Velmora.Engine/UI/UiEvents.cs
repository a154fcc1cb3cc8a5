namespace Velmora.Engine;

/// <summary>Where a listener's fault goes: the running world's fault log, named after the listener's component.</summary>
static class UiEvents
{
    internal static void Report(object? target, Exception ex)
    {
        var w = World.Current;
        if (w != null) w.ReportFault(target as Component, ex);
        else Log.Error($"Exception in a UI listener: {ex.GetType().Name}: {ex.Message}");
    }
}
