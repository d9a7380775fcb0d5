using System.Runtime.InteropServices;
using Waterworks.Engine;
using Waterworks.Scenes;

namespace Waterworks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Services.AudioSelfTest.Option]) return Services.AudioSelfTest.Run();
        var (o, error) = CommandLine.Parse(args);
        if (o is null)
        {
            Console.Error.WriteLine("waterworks: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (o.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
        if (o.StressFlushDir != null) return SettingsStore.StressFlush(o.StressFlushDir);

        var engine = new Engine.Engine(o.DataDir);
        Log.OpenFile(o.DataDir);
        Log.AdoptForProcess();
        SettingsStore.Current = SettingsStore.Open(o.DataDir);
        // Making the sounds takes a while: it runs on workers while the window opens.
        Services.SoundBank.Warm();
        // A logout or Ctrl+C closes the game like its window's close button does, saving on the way out.
        var inbox = MainThread.Capture();
        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal}: closing");
            inbox.Post(Application.Quit);
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        // The game starts once the window is up, so its first scene sees the real window size.
        int code = Window.Run(engine, new WindowOptions
        {
            Width = o.WindowWidth, Height = o.WindowHeight, ScreenshotPath = o.Screenshot, Frames = o.Frames,
        }, () => GameBoot.Start(engine, o));
        Log.Close();
        return code;
    }
}
