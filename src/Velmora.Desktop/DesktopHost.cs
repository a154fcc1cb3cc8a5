using Raylib_cs;
using Velmora.Engine;
using Velmora.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Opens the window and runs the world frame by frame until the player closes it.</summary>
public sealed class DesktopHost
{
    readonly Options options;
    public DesktopHost(Options options) { this.options = options; }

    public int Run()
    {
        var prefs = Preferences.OpenDefault();
        var world = new World(prefs).MakeCurrent();
        world.SetBuildList(BuildList.Create());
        world.LoadScene(0);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(540, 960, "Velmora");
        RL.SetTargetFPS(60);
        int frame = 0;
        try
        {
            while (!RL.WindowShouldClose() && !world.QuitRequested)
            {
                world.Step(RL.GetFrameTime());
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(10, 12, 30, 255));
                RL.DrawText("Velmora", 150, 300, 60, new Raylib_cs.Color(255, 220, 60, 255));
                RL.DrawCircle(270, 600, 60, new Raylib_cs.Color(40, 140, 255, 255));
                RL.EndDrawing();
                frame++;
                if (options.Frames is int n && frame >= n) break;
            }
            if (options.Screenshot != null) SaveScreenshot(options.Screenshot);
        }
        finally
        {
            world.Quit();
            RL.CloseWindow();
        }
        return 0;
    }

    static void SaveScreenshot(string path)
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!RL.ExportImage(img, full)) Log.Error($"The screenshot could not be written to {full}.");
            else Log.Info($"📸 Screenshot saved to {full}");
        }
        finally { RL.UnloadImage(img); }
    }
}
