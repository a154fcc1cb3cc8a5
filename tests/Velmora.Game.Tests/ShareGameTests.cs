/*
 * Presses the share button in a headless one-scene world and checks the request that reaches a
 * fake share sheet, the file left in the cache folder and the log. The constructor makes a
 * temporary folder tree with a packaged picture and an empty cache, and Dispose deletes it. Open
 * builds the scene, installs the platform fakes, gives them the string table and maker data and
 * then launches, so a test varies its inputs through Open's arguments, on disk or through the
 * returned fakes. The test then calls ShareGameLink and steps a frame before it reads any result.
 * The test whose button is destroyed builds its own host, because it must press while the scene is
 * still being built.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The share-the-game button: the text it builds, the picture it copies to the cache and what the share sheet gets.</summary>
public sealed class ShareGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case its own folder
    /// and a cached copy from one cannot be seen by another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-share-" + Guid.NewGuid().ToString("N"));
    readonly string packaged, cache;
    /// <summary>
    /// Only the bytes matter, since the tests compare them with the cached copy and do not decode a
    /// picture. The length of eight matters too: it is shorter than the stale file in the first
    /// test.
    /// </summary>
    static readonly byte[] Promo = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4 };

    public ShareGameTests()
    {
        packaged = Path.Combine(root, "assets");
        cache = Path.Combine(root, "cache");
        Directory.CreateDirectory(packaged);
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(packaged, "Velmora_promo.png"), Promo);
    }

    /// <summary>
    /// A file that is still open can make the delete throw an IOException; that leaves a folder in
    /// the temp directory but does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    sealed class Setup
    {
        public required HeadlessHost Host;
        public required PlatformFakes Fakes;
        public required ShareGame Share;
        /// <summary>
        /// The cache folder is a parameter because a nested class cannot reach the instance field
        /// of the test that made it.
        /// </summary>
        public string Target(string cache) => Path.Combine(cache, "promo_temp.png");
    }

    /// <summary>
    /// A null maker registers no maker file, a null packagedPath means the real temporary folder,
    /// and withReference set to false leaves shareMessageText unset.
    /// </summary>
    Setup Open(string message = "loc", string? maker = "{\"webAddress\": \"https://maker.test\"}", string? packagedPath = null,
               bool withReference = true)
    {
        Log.WriteToConsole = false;
        // Filled by the scene callback, which runs only once the host is running, so share may not
        // be used before the launch and steps below.
        ShareGame share = null!;
        var host = new HeadlessHost(new[] { new SceneDefinition("Menu", ctx =>
        {
            share = ctx.Create("ShareButton").AddComponent<ShareGame>();
            if (withReference) share.shareMessageText = new LocalizedString("UI", "ShareMessage");
            SceneParts.ToastLine(UiKit.Canvas(ctx, "Canvas"), 400f);
        }) }, new Preferences());
        var fakes = PlatformFakes.Install(host.World, cache, packagedPath ?? packaged);
        // The message is pasted into the JSON as it stands, so a quote or backslash in it would
        // have to be escaped by the caller.
        fakes.PackagedFiles
            .Add("localization/locales.json", "{\"locales\":[{\"code\":\"en\",\"name\":\"English\"}],\"tables\":[\"UI\"]}")
            .Add("localization/UI.json", "{\"ShareMessage\":{\"en\":\"" + message + "\"}}");
        if (maker != null) fakes.PackagedFiles.Add("Data/maker.json", maker);
        host.Launch();
        host.Step(2);
        return new Setup { Host = host, Fakes = fakes, Share = share };
    }

    [Fact]
    public void SharesTheCachedPromoWithTheInvitationAndTheWebAddress()
    {
        // Twelve bytes of 9 against the eight of Promo: writing over the file without cutting it
        // would leave four 9s at the end and fail the byte comparison below.
        File.WriteAllBytes(Path.Combine(cache, "promo_temp.png"), new byte[] { 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9 });
        var s = Open();
        // Capture starts after Open, so lines logged during start-up are not searched.
        using var log = new LogCapture();
        s.Share.ShareGameLink();
        s.Host.Step();

        var request = Assert.Single(s.Fakes.ShareSheet.Requests);
        Assert.Equal(s.Target(cache), request.FilePath);
        Assert.True(request.FileExisted);
        Assert.Equal("Play Velmora!", request.Subject);
        Assert.Equal("loc https://maker.test", request.Text);
        Assert.Equal("Share via", request.ChooserTitle);
        Assert.Equal(Promo, File.ReadAllBytes(s.Target(cache)));   // the older, longer copy is replaced whole
        Assert.Empty(Directory.GetFiles(cache, "*.part"));
        Assert.Contains("Native Share promo launched.", log.Lines(LogLevel.Info));
        s.Host.Dispose();
    }

    [Theory]
    [InlineData("loc", "{\"webAddress\": \"https://maker.test\"}", "loc https://maker.test")]
    [InlineData("", "{\"webAddress\": \"https://maker.test\"}", " https://maker.test")]
    [InlineData("loc", null, "loc https://velmora.example")]
    [InlineData("loc", "{\"webAddress\": 7}", "loc https://velmora.example")]
    [InlineData("loc", "not json", "loc https://velmora.example")]
    public void TheTextIsTheInvitationABlankAndTheMakersAddress(string message, string? maker, string expected)
    {
        var s = Open(message, maker);
        s.Share.ShareGameLink();
        s.Host.Step();
        Assert.Equal(expected, Assert.Single(s.Fakes.ShareSheet.Requests).Text);
        s.Host.Dispose();
    }

    [Theory]
    [InlineData("missing picture")]
    [InlineData("folder in the target's place")]   // the copy is made, but cannot be moved in
    public void AFailedPromoCopyOpensNoSheet_SaysWhy_AndLeavesNoPartFile(string fault)
    {
        // Both faults are laid on disk before the press, one breaking the read and the other the
        // final move, and both must end in the same error prefix.
        if (fault == "missing picture") File.Delete(Path.Combine(packaged, "Velmora_promo.png"));
        else Directory.CreateDirectory(Path.Combine(cache, "promo_temp.png"));
        var s = Open();
        using var log = new LogCapture();
        s.Share.ShareGameLink();
        s.Host.Step();
        Assert.Empty(s.Fakes.ShareSheet.Requests);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("Failed to copy promo image: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Native Share promo launched.", log.Lines(LogLevel.Info));
        Assert.Empty(Directory.GetFiles(cache, "*.part"));
        s.Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APackagedFolderBehindAnAddressIsReadThroughThePackagedFiles(bool present)
    {
        // The address replaces the folder path, so the picture the constructor wrote is not
        // reached. The picture must come from the packaged files under its bare name, and its
        // absence is reported as a failed load, not a failed copy.
        var s = Open(packagedPath: "jar://game.apk!/assets");
        if (present) s.Fakes.PackagedFiles.Add("Velmora_promo.png", Promo);
        using var log = new LogCapture();
        s.Share.ShareGameLink();
        s.Host.Step();
        if (present)
        {
            Assert.Equal(s.Target(cache), Assert.Single(s.Fakes.ShareSheet.Requests).FilePath);
            Assert.Equal(Promo, File.ReadAllBytes(s.Target(cache)));
        }
        else
        {
            Assert.Empty(s.Fakes.ShareSheet.Requests);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("Failed to load promo image: ", StringComparison.Ordinal));
        }
        s.Host.Dispose();
    }

    [Fact]
    public void ATextThatArrivesAfterTheButtonIsGoneSharesNothing()
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[] { new SceneDefinition("Menu", ctx =>
        {
            var share = ctx.Create("ShareButton").AddComponent<ShareGame>();
            share.shareMessageText = new LocalizedString("UI", "ShareMessage");
            // Pressed before the texts are ready, then the screen goes.
            share.ShareGameLink();
            ctx.World.DestroyImmediate(share.gameObject);
        }) }, new Preferences());
        // The fakes need the host's world, and must be in place before Launch runs the callback
        // that presses the button.
        var fakes = PlatformFakes.Install(host.World, cache, packaged);
        using var log = new LogCapture();
        host.Launch();
        host.Step(3);
        Assert.Empty(fakes.ShareSheet.Requests);
        Assert.Empty(log.Lines(LogLevel.Error));
        host.Dispose();
    }

    [Fact]
    public void WithoutAnInvitationReferenceTheButtonWarnsAndSharesNothing()
    {
        // The button itself works here; only its text reference is missing, and the warning must
        // name that field.
        var s = Open(withReference: false);
        using var log = new LogCapture();
        s.Share.ShareGameLink();
        s.Host.Step();
        Assert.Empty(s.Fakes.ShareSheet.Requests);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("shareMessageText", StringComparison.Ordinal));
        s.Host.Dispose();
    }

    [Fact]
    public void TheCachePathIsFixedWhateverTheDataSays()
    {
        var s = Open(message: "../../evil", maker: "{\"webAddress\": \"/../../etc/passwd\"}");
        s.Share.ShareGameLink();
        s.Host.Step();
        Assert.Equal(s.Target(cache), Assert.Single(s.Fakes.ShareSheet.Requests).FilePath);
        // Comparing the whole listing, not just the target, also shows that no second file was
        // written beside it.
        Assert.Equal(new[] { s.Target(cache) }, Directory.GetFiles(cache));
        s.Host.Dispose();
    }

    /// <summary>
    /// Null means that no toast appears. A copy to the clipboard still counts as launched in the
    /// log, while a failure shows a toast and leaves that line out.
    /// </summary>
    [Theory]
    [InlineData(ShareOutcome.SheetShown, null)]
    [InlineData(ShareOutcome.CopiedToClipboard, Toast.LinkCopied)]
    [InlineData(ShareOutcome.Failed, Toast.ShareFailed)]
    public void ThePlayerSeesWhatTheShareCameTo(ShareOutcome outcome, string? told)
    {
        var s = Open();
        s.Fakes.ShareSheet.Outcome = outcome;
        using var log = new LogCapture();
        s.Share.ShareGameLink();
        s.Host.Step();
        Assert.Single(s.Fakes.ShareSheet.Requests);
        var toast = s.Host.World.FindFirst<Toast>()!;
        Assert.Equal(told, toast.Showing);
        Assert.Equal(told != null, toast.panel!.ActiveSelf);
        Assert.Equal(outcome != ShareOutcome.Failed, log.Lines(LogLevel.Info).Contains("Native Share promo launched."));
        // A tenth of a second beyond the display time lets the toast run out; where none was
        // shown, the panel simply stays hidden.
        s.Host.StepSeconds(Toast.ShowSeconds + 0.1f);
        Assert.False(toast.panel.ActiveSelf);
        s.Host.Dispose();
    }
}
