using System.Text.RegularExpressions;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

/// <summary>
/// The game shows no video and no advertisement, so no text it shows may promise one; and the shuffle
/// dialog's second button, which grants a shuffle at once, names the shuffle it gives.
/// </summary>
public sealed class HonestTextTests
{
    /// <summary>Per language: the word its shuffle texts use, and the words for a video or an advertisement.</summary>
    public static TheoryData<string, string, string> Languages() => new()
    {
        { "en", "shuffle", @"video|advert|\bads?\b" },
        { "de", "mischung", @"video|werbung|ansehen" },
        { "es-ES", "barajada", @"v[ií]deo|anuncio|publicidad" },
        { "es-US", "barajada", @"v[ií]deo|anuncio|publicidad" },
        { "fr-FR", "mélange", @"vid[ée]o|\bpubs?\b|publicit" },
        { "hi", "फेंट", "वीडियो|विज्ञापन" },
        { "id", "kocok", "video|iklan" },
        { "it", "mescolata", @"video|pubblicit" },
        { "ja", "シャッフル", "動画|広告|ビデオ" },
        { "ko", "셔플", "영상|광고" },
        { "ms", "kocok", "video|iklan" },
        { "pl", "tasowanie", @"\bfilm|wideo|reklam" },
        { "pt-BR", "embaralhada", "v[ií]deo|anúncio|publicidade" },
        { "pt-PT", "baralhada", "v[ií]deo|anúncio|publicidade" },
        { "ru", "перетасовк", "видео|реклам" },
        { "th", "สับไพ่", "วิดีโอ|โฆษณา" },
        { "tr", "karıştırma", "video|reklam" },
        { "vi", "xáo", "video|quảng cáo" },
        { "zh", "洗牌", "视频|广告" },
        { "zh-Hant", "洗牌", "影片|短片|廣告|視頻" },
    };

    /// <summary>The two privacy texts name advertising only to say that none is shown.</summary>
    private static readonly string[] SaysNoneIsShown = ["gdpr.text", "privacy.text"];

    [Fact]
    public void The_table_covers_every_shipped_language()
    {
        var codes = Languages().Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(Locale.All.Select(l => l.Code).Order(StringComparer.Ordinal), codes);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_text_offers_a_video_or_an_advertisement_and_the_shuffle_button_names_the_shuffle(string code, string shuffleWord, string adWords)
    {
        var catalogue = PoCatalog.Load(Path.Combine(DataAssets.PathOf("Locales"), Locale.FromCode(code)!.FileName));
        var ads = new Regex(adWords, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

        var promising = catalogue.Entries
            .Where(e => !SaysNoneIsShown.Contains(e.Id) && e.Forms.Any(ads.IsMatch))
            .Select(e => e.Id + ": " + e.Forms[0]);
        Assert.Empty(promising);

        var button = catalogue.Get("panic.get_shuffle");
        Assert.NotNull(button);
        Assert.Contains(shuffleWord, button, StringComparison.OrdinalIgnoreCase);
    }
}
