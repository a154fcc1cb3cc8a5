namespace Velmora.LevelGen;

/// <summary>
/// The designer's level generator. "build LEVELS.txt OUT" writes one layout per level of the description;
/// "record OUT [FILE...]" plays each layout headless, writes the replays beside them and sets each clock
/// from the recorded ride; "stats OUT" prints press counts, the closest presses and the press rate.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Velmora.Engine.Log.WriteToConsole = false;
        if (args.Length == 3 && args[0] == "build") return Generator.BuildAll(args[1], args[2]);
        if (args.Length >= 2 && args[0] == "record") return Planner.RecordAll(args[1], args[2..]);
        Console.Error.WriteLine("usage: velmora-levelgen build LEVELS.txt OUT_DIR | record OUT_DIR [layout.json ...]");
        return 2;
    }
}
