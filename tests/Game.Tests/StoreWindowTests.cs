using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The store in a real window, by keys from the garage: both pages, a purchase confirmed on the desktop card, the gift offer.</summary>
public class StoreWindowTests
{
    private static bool Near(SKColor c, int r, int g, int b, int tol = 30) =>
        Math.Abs(c.Red - r) <= tol && Math.Abs(c.Green - g) <= tol && Math.Abs(c.Blue - b) <= tol;

    [WindowFact]
    public void The_store_opens_by_keys_turns_its_page_sells_a_pack_and_the_gift_shows()
    {
        using var run = WindowTestHost.Run("vr-store-window-", "Garage", """
            3 key S down
            3.1 key S up
            3.8 screenshot coins.png
            4 key Down down
            4.1 key Down up
            4.3 key Right down
            4.4 key Right up
            4.8 screenshot diamonds.png
            5 key Enter down
            5.1 key Enter up
            5.8 screenshot confirm.png
            6 key Enter down
            6.1 key Enter up
            6.8 key Escape down
            6.9 key Escape up
            7.5 key G down
            7.6 key G up
            8.3 screenshot gift.png
            8.8 quit
            """, "--sdk", "local");
        Assert.True(run.code == 0, run.output);
        Assert.Equal(["Garage", "ShopCanvas", "GiftDialog"], run.report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, run.report.GetProperty("errors").GetInt32());

        using (var coins = run.Png("coins.png"))
        {
            // The coin tab is lit, the diamond tab dark; the free video pack leads the row.
            Assert.True(Near(coins.GetPixel(372, 178), 0xF7, 0xC5, 0x31), $"coin tab {coins.GetPixel(372, 178)}");
            Assert.True(Near(coins.GetPixel(672, 178), 0x3A, 0x5F, 0xA8), $"diamond tab {coins.GetPixel(672, 178)}");
            int orange = WindowTestHost.Count(coins, 195, 520, 365, 585, c => Near(c, 0xF0, 0x8A, 0x2C));
            Assert.True(orange > 2000, $"watch button: {orange} orange pixels");
        }
        using (var diamonds = run.Png("diamonds.png"))
        {
            Assert.True(Near(diamonds.GetPixel(372, 178), 0x3A, 0x5F, 0xA8), $"coin tab {diamonds.GetPixel(372, 178)}");
            Assert.True(Near(diamonds.GetPixel(672, 178), 0xF7, 0xC5, 0x31), $"diamond tab {diamonds.GetPixel(672, 178)}");
            // Diamond cards are pale cyan, not the coin cards' cream.
            Assert.True(Near(diamonds.GetPixel(470, 300), 0xE6, 0xF8, 0xFD), $"diamond card {diamonds.GetPixel(470, 300)}");
        }
        using (var gift = run.Png("gift.png"))
            Assert.True(Near(gift.GetPixel(375, 400), 0xE2, 0x45, 0x3C), $"gift box {gift.GetPixel(375, 400)}");

        // The pack picked and confirmed by keys is the one granted and saved.
        using var prefs = JsonDocument.Parse(File.ReadAllText(run.PathOf("data", "prefs.json")));
        var entries = prefs.RootElement.GetProperty("entries");
        Assert.Equal(100, entries.GetProperty("2").GetProperty("int").GetInt32());
        Assert.Equal(1, entries.GetProperty("21").GetProperty("int").GetInt32());
        Assert.Contains("buydiamond_1", File.ReadAllText(run.PathOf("data", "local-sdk-purchases.txt")));
    }
}
