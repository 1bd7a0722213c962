using Velmor.Desktop.Art;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

public sealed class ArtSheetTests
{
    /// <summary>Writes the contact sheets for a person to look at; does nothing unless VELMOR_ART_SHEET names a folder.</summary>
    [Fact]
    public void Writes_contact_sheets_when_asked()
    {
        var directory = Environment.GetEnvironmentVariable("VELMOR_ART_SHEET");
        if (string.IsNullOrWhiteSpace(directory))
        {
            return;
        }

        ArtSheet.Write(directory);

        Assert.True(new FileInfo(Path.Combine(directory, "art-sheet.png")).Length > 10_000);
        Assert.True(new FileInfo(Path.Combine(directory, "art-detail.png")).Length > 10_000);
    }
}
