using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>The settings' "Play deal number…" field as the player types into it and presses Enter.</summary>
public sealed class DealNumberFieldTests
{
    private const string NoSuchDeal = "No deal has that number: type one from 0 to 2147483647";

    [Theory]
    [InlineData("", "", null)]
    [InlineData("0", "0", 0)]
    [InlineData("1", "1", 1)]
    [InlineData("2147483647", "2147483647", int.MaxValue)]
    [InlineData("2147483648", "2147483648", null)]
    [InlineData("99999999999999999999", "9999999999", null)] // the field stops at ten digits
    [InlineData("0000000042", "0000000042", 42)]
    [InlineData("12a", "12a", null)]
    public void A_typed_number_is_dealt_or_the_field_says_which_numbers_there_are(string typed, string kept, int? dealt)
    {
        using var f = new SceneFixture(seeds: [5]);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        var field = settings.FindDeep("DealNumberField")!.GetComponent<TextInput>()!;
        var label = settings.FindDeep("DealNumber")!;
        f.Runner.Click(field.View);
        foreach (var c in typed)
        {
            f.Engine.Input.TextEntered(c);
        }

        f.RunFrames(1);
        Assert.Equal(kept, field.Text);
        f.Engine.Input.KeyDown(new KeyPress(Key.Enter));
        f.RunSeconds(1f);

        if (dealt is { } seed)
        {
            Assert.Equal(seed, f.Engine.Store.GetInt("LastGameSeed"));
            Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
            return;
        }

        // Nothing dealt, the settings stay, the text stays to be mended, and the line says why.
        Assert.Equal(5, f.Engine.Store.GetInt("LastGameSeed"));
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
        Assert.Equal(kept, field.Text);
        Assert.Equal(NoSuchDeal, label.Text);

        // Typing again brings back the number of the deal on the table.
        f.Runner.Click(field.View);
        f.Engine.Input.KeyDown(new KeyPress(Key.Backspace));
        f.RunFrames(1);
        Assert.Equal(typed.Length == 0 ? NoSuchDeal : "This deal: number 5", label.Text);
    }
}
