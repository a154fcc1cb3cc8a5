namespace Velmora.LevelGen;

/// <summary>
/// The designer's level generator. "build LEVELS.txt OUT" writes one layout per level of the description;
/// "record OUT [FILE...]" plays each layout headless, writes the replays beside them and sets each clock
/// from the recorded ride (and prints each attempt's presses, ride time and closest presses); "tutorial OUT"
/// records the tutorial's replay into OUT (the assets' level folder).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Velmora.Engine.Log.WriteToConsole = false;
        if (args.Length == 3 && args[0] == "build") return Generator.BuildAll(args[1], args[2]);
        if (args.Length == 2 && args[0] == "tutorial") return Tutorial.Record(args[1]);
        if (args.Length >= 2 && args[0] == "record") return Planner.RecordAll(args[1], args[2..]);
        Console.Error.WriteLine("usage: velmora-levelgen build LEVELS.txt OUT_DIR | record OUT_DIR [layout.json ...] | tutorial LEVELS_DIR");
        return 2;
    }
}
