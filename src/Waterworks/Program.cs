using Waterworks.Engine;
using Waterworks.Scenes;

namespace Waterworks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any thread of ours allocates.
        NativeHeap.ReturnFreedMemory();
        var (o, error) = CommandLine.Parse(args);
        if (o is null)
        {
            Console.Error.WriteLine("waterworks: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (o.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
        if (o.Version) { Console.Out.WriteLine("Waterworks " + CommandLine.VersionText()); return 0; }

        // One game per data folder: a second one would write its progress over the first's.
        DataFolderLock? folder;
        try { folder = DataFolderLock.TryTake(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"waterworks: cannot use the data folder {o.DataDir}: {e.Message}");
            return 1;
        }
        if (folder is null)
        {
            if (!DataFolderLock.AskToRaise(o.DataDir, TimeSpan.FromSeconds(2)))
                Console.Error.WriteLine(AlreadyRunning);
            return 0;
        }
        using var held = folder;
        if (o.Screenshot is null) folder.ListenForRaise(Window.RequestRaise);

        var engine = new Engine.Engine(o.DataDir);
        Log.OpenFile(o.DataDir);
        Log.AdoptForProcess();
        // Read while the window opens; nothing uses the progress before the first scene.
        var reading = Task.Run(() => SettingsStore.Open(o.DataDir));
        // Making the sounds takes a while: the effects are made on workers while the window
        // opens, the music once the first frame is up.
        Services.SoundBank.KeepSamples = SoundOutput.Present();
        Services.SoundBank.WarmEffectsFirst();
        int code;
        using (Signals.HandleClosing(engine))
        {
            // The game starts while the window opens, laid out for the size asked for.
            code = Window.Run(engine, new WindowOptions
            {
                Width = o.WindowWidth, Height = o.WindowHeight, ScreenshotPath = o.Screenshot, Frames = o.Frames,
                WritePng = (file, w, h, rgba) => PngWriter.Write(file, w, h, rgba),
                FirstFrameShown = Services.SoundBank.StartMusic,
                // A screenshot or a size asked for is a one-off: the player's own placement is neither used nor changed.
                PlacementDir = o.Screenshot is null && !o.WindowGiven ? o.DataDir : null,
            }, () =>
            {
                UseStore(reading.GetAwaiter().GetResult());
                GameBoot.Start(engine, o);
            });
        }
        // Already flushed on quit; this catches anything written since. Neither this nor closing
        // the log throws, whatever the disk is doing.
        reading.GetAwaiter().GetResult().FrameThread = null;
        SettingsStore.Current.Save();
        Log.Close();
        return code;
    }

    public const string AlreadyRunning = "Waterworks is already running with this data folder.";

    static void UseStore(SettingsStore store)
    {
        // Snapshots for writing behind are taken between frames, never in the middle of one.
        store.FrameThread = MainThread.Capture().Post;
        SettingsStore.Current = store;
    }
}
