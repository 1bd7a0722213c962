/*
 * Checks the counter that holds the experience points: its limits, when it writes to the store,
 * its return after a restart, and the error for a kind that is not registered. The tests change it
 * through the generic resource calls and then compare the value in memory with the key
 * Resource_XP, since the two may differ when a change is refused.
 */
using System.Diagnostics.CodeAnalysis;
using Quillon.Systems.Resources;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Progression;

public sealed class ResourcesTests
{
    /// <summary>A kind the game never registers.</summary>
    [SuppressMessage("Performance", "CA1812:Avoid uninstantiated internal classes", Justification = "Named only as a type argument: the point is that no instance of it exists.")]
    private sealed class SpareResource : Resource;

    // Stored before the start, the operation, the counter afterwards, whether the key was written.
    [Theory]
    [InlineData(null, "add -5", 0, false)]
    [InlineData(40, "add -5", 40, false)]
    [InlineData(40, "add 5", 45, true)]
    [InlineData(40, "set -5", 0, true)]
    [InlineData(40, "set 7", 7, true)]
    [InlineData(int.MaxValue - 1, "add 2", int.MaxValue - 1, false)]
    [InlineData(-3, "none", 0, false)]
    public void The_experience_counter_never_goes_negative_and_stores_every_change(int? stored, string operation, int expected, bool written)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            // A null row leaves the key out altogether, so the counter starts from a missing
            // value.
            if (stored is { } value)
            {
                s.SetInt("Resource_XP", value);
            }
        });
        var resources = f.Refs.Resources;
        var store = f.Engine.Store;
        // Set after the start, when the counter has already taken its value, so the marker can't
        // be loaded by mistake.
        store.SetInt("Resource_XP", -12345); // a marker: the counter writes over it only when it changes
        var parts = operation.Split(' ');
        switch (parts[0])
        {
            case "add":
                resources.AddResource<XPResource>(int.Parse(parts[1]));
                break;
            case "set":
                resources.SetResource<XPResource>(int.Parse(parts[1]));
                break;
        }

        // A negative add is refused, while a negative set ends at 0. An add that would pass
        // int.MaxValue leaves the old count instead of wrapping or clamping, and a stored -3 reads
        // as 0.
        Assert.Equal(expected, resources.GetResourceCount<XPResource>());
        Assert.Equal(written, store.GetInt("Resource_XP") != -12345);
        if (written)
        {
            Assert.Equal(expected, store.GetInt("Resource_XP"));
        }
    }

    [Fact]
    public void A_set_value_is_there_again_after_a_restart()
    {
        using var first = new SceneFixture();
        first.Refs.Resources.SetResource<XPResource>(7);
        // Quitting comes before the second scene opens the same folders.
        first.Engine.Quit();

        // Nothing is seeded here, so the 7 can only come from what the first run left in the
        // folders.
        using var again = new SceneFixture(configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(7, again.Refs.Resources.GetResourceCount<XPResource>());
        Assert.Equal(7, XPSystem.Instance!.CurrentXP);
    }

    [Fact]
    public void A_kind_that_is_not_registered_is_logged_as_an_error_and_raised()
    {
        using var f = new SceneFixture();
        var resources = f.Refs.Resources;
        resources.SetResource<XPResource>(9);
        var calls = new Action[]
        {
            () => resources.GetResourceCount<SpareResource>(),
            () => resources.AddResource<SpareResource>(1),
            () => resources.SetResource<SpareResource>(1),
        };

        foreach (var call in calls)
        {
            // Cleared before each call, so that every operation has to log an error of its own.
            f.Log.Clear();
            var error = Assert.ThrowsAny<Exception>(call);
            Assert.Equal("There's no such resource! Type = SpareResource", error.Message);
            Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("There's no such resource! Type = SpareResource", StringComparison.Ordinal));
        }

        // The failed calls must neither touch the registered counter nor register the unknown
        // kind.
        Assert.Equal(9, resources.GetResourceCount<XPResource>());
        Assert.Single(resources.resources);
    }
}
