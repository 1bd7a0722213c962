using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Velmor.Desktop.Tests.Window;

/// <summary>Where the window tests find an X display and the game to start.</summary>
public static class TestDisplay
{
    /// <summary>The display ./test.sh started (VELMOR_TEST_DISPLAY), else DISPLAY, else null.</summary>
    public static string? Name
    {
        get
        {
            foreach (var variable in new[] { "VELMOR_TEST_DISPLAY", "DISPLAY" })
            {
                var value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrWhiteSpace(value))
                {
                    return value;
                }
            }

            return null;
        }
    }

    /// <summary>The game's entry assembly, copied next to this test assembly by the project reference.</summary>
    public static string GameAssemblyPath => Path.Combine(AppContext.BaseDirectory, "velmor-solitaire.dll");

    /// <summary>
    /// Why the game cannot be started yet, or null when it can. The host builds as a bare entry point until the
    /// game is written into it; such a host references no MonoGame assembly and opens no window, so there is
    /// nothing to test against.
    /// </summary>
    public static string? GameMissingReason
    {
        get
        {
            var path = GameAssemblyPath;
            if (!File.Exists(path))
            {
                return $"The game assembly was not found at {path}.";
            }

            using var stream = File.OpenRead(path);
            using var reader = new PEReader(stream);
            if (!reader.HasMetadata)
            {
                return $"{path} is not a .NET assembly.";
            }

            var metadata = reader.GetMetadataReader();
            var usesMonoGame = metadata.AssemblyReferences
                .Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name))
                .Any(name => name.StartsWith("MonoGame.Framework", StringComparison.Ordinal));
            return usesMonoGame
                ? null
                : $"{path} does not use MonoGame yet (the host is still a bare entry point), so it opens no window.";
        }
    }

    /// <summary>
    /// The dotnet host that runs this test process, so the game runs on the same runtime.
    /// </summary>
    public static string DotnetHost
    {
        get
        {
            var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            {
                return fromSdk;
            }

            var current = Environment.ProcessPath;
            if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            {
                return current;
            }

            return "dotnet";
        }
    }
}

/// <summary>A test that needs an X display; skipped when neither VELMOR_TEST_DISPLAY nor DISPLAY is set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.Name is null)
        {
            Skip = "No X display: set VELMOR_TEST_DISPLAY or DISPLAY (./test.sh starts Xvfb and sets both).";
        }
    }
}

/// <summary>A test that starts the real game in a window; skipped without a display or without the game.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GameWindowFactAttribute : WindowFactAttribute
{
    public GameWindowFactAttribute()
    {
        if (Skip is null)
        {
            Skip = TestDisplay.GameMissingReason;
        }
    }
}

/// <summary>
/// Window tests share one X display and one pointer, so they run one at a time and apart from other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real windows";
}

/// <summary>A theory that needs an X display; skipped when neither VELMOR_TEST_DISPLAY nor DISPLAY is set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.Name is null)
        {
            Skip = "No X display: set VELMOR_TEST_DISPLAY or DISPLAY (./test.sh starts Xvfb and sets both).";
        }
    }
}

/// <summary>A theory that starts the real game in a window; skipped without a display or without the game.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GameWindowTheoryAttribute : TheoryAttribute
{
    public GameWindowTheoryAttribute()
    {
        Skip = TestDisplay.Name is null
            ? "No X display: set VELMOR_TEST_DISPLAY or DISPLAY (./test.sh starts Xvfb and sets both)."
            : TestDisplay.GameMissingReason;
    }
}
