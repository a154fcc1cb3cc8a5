/*
 * Makes the save fail during a ride by blocking the file's path, then checks that the end panel's
 * toast reports it once and that a later save still writes the progress. The store, the ride and
 * the toast all work on the same preferences file in a temporary folder.
 */
using Velmora.Engine;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

public sealed class SaveNoticeTests
{
    [Fact]
    public void ASaveThatFailsAtTheLevelEnd_IsToldOnceOnTheEndPanel_AndTheNextSaveKeepsIt()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-notice-");
        try
        {
            var path = Path.Combine(dir.FullName, Preferences.FileName);
            // Using declarations dispose in reverse order, so the ride closes before its store,
            // and both close before the finally block deletes the folder.
            using var store = Preferences.Open(path);
            using var ride = new LayoutRide("", store: store);
            ride.Start();
            var toast = ride.Host.World.FindFirst<Toast>()!;
            Assert.Null(toast.Showing);
            // The disk goes from under the game during the ride: something stands where the file is renamed to.
            File.Delete(path);
            Directory.CreateDirectory(path);
            Assert.True(ride.StepUntil(() => ride.Driver.Finished, ride.Frames(20f)), "the end panel never showed");
            Assert.True(store.UnsavedReason != null, "the level end saved nothing");
            ride.Step();
            Assert.Equal(Toast.ProgressNotKept, toast.Showing);
            Assert.Equal("Your progress could not be saved", toast.message!.GetComponent<TextLabel>()!.text);

            ride.Step(ride.Frames(Toast.ProgressShowSeconds + 0.5f));
            Assert.Null(toast.Showing);
            Assert.False(store.Save());
            ride.Step(2);
            Assert.Null(toast.Showing);            // told once, not at every failed save

            // With the name free again, the save succeeds. The reread store must hold a
            // "Completed" key, which proves the failed saves dropped nothing from memory.
            Directory.Delete(path);
            Assert.True(store.Save());
            using var reread = Preferences.Open(path);
            Assert.True(reread.Count > 0 && reread.Keys.Any(k => k.Contains("Completed", StringComparison.Ordinal)), string.Join(", ", reread.Keys));
        }
        finally { dir.Delete(recursive: true); }
    }
}
