using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmor.Platform;

namespace Velmor.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Start-up is measured from here, before anything is loaded.
        var sinceStart = Stopwatch.StartNew();
        var options = HostOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("velmor-solitaire: " + error);
            Console.Error.WriteLine("Try 'velmor-solitaire --help' for the list of options.");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptions.HelpText);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.Out.WriteLine("velmor-solitaire " + DesktopServices.ReadVersion());
            return 0;
        }

        if (options.WriteIconsDir is { } iconsDir)
        {
            return IconFiles.Write(iconsDir);
        }

        // No desktop: one line and a failure, before the folders are taken, so the next start is not told
        // that a game nobody can see is already open.
        if (DisplayProblems.FindNoDisplay(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine("velmor-solitaire: " + noDisplay);
            return 1;
        }

        // One game per folders: a second start leaves every file alone (the log included) and says why.
        using var instance = InstanceLock.TryAcquire([options.ConfigDir, options.DataDir], out var heldFolder, out var unlockable);
        if (instance is null)
        {
            var said = AlreadyOpenText.For(heldFolder, Environment.GetEnvironmentVariable);
            Console.Error.WriteLine("velmor-solitaire: " + said.Line);

            // Started from a menu there is no terminal to read: the desktop's notice says it too.
            new DesktopServices(new EngineLog(), Environment.GetEnvironmentVariable)
                .ShowNotification(said.Title, said.Body);
            return 0;
        }

        var log = new EngineLog();
        using var hostLog = new HostLog(log, options.DataDir, sinceStart);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error("Unhandled exception: " + e.ExceptionObject);
        log.Info("Velmor Solitaire starting; preferences in " + options.ConfigDir + ", data in " + options.DataDir);
        foreach (var problem in unlockable)
        {
            log.Error("Program - no instance lock in " + problem);
        }

        // A terminal's Ctrl+C or a session's SIGTERM ends the game as closing the window does, saving first.
        // A second signal is not held back, so a game stuck on its way out can still be stopped.
        var quitSignalled = 0;
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = Interlocked.Exchange(ref quitSignalled, 1) == 0;
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        // Started before MonoGame takes the main thread for SDL, the window and the GL device.
        var startup = StartupWork.Begin(log, Environment.GetEnvironmentVariable);
        DisplayProblems.CatchXErrors(log, Environment.GetEnvironmentVariable);
        try
        {
            using var game = new VelmorGame(options, log, sinceStart, startup, Environment.GetEnvironmentVariable, () => Volatile.Read(ref quitSignalled) != 0);
            game.Run();

            // Run can also end without an Exiting event (the platform shut down under it); the game must still hear of it.
            game.QuitEngine();
            log.Info("Exited");
            return game.ExitCode;
        }
        catch (Exception e) when (DisplayProblems.Explain(e) is { } advice)
        {
            log.Error(advice);
            return 1;
        }
        catch (Exception e)
        {
            log.Exception("Fatal error", e);
            return 1;
        }
    }
}
