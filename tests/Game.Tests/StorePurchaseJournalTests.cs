using System.Globalization;
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A confirmed purchase is granted exactly once, whatever ends the game: sessions of the real game
/// manager, bridge and desktop SDK on one data directory, ended where a kill or a quit would end them.
/// </summary>
public sealed class StorePurchaseJournalTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vr-journal-");
    private readonly string _savedDataPath = Application.persistentDataPath;
    private readonly Func<ISdkLayer?> _savedFactory = VantrelGame.sdkFactory;
    private HeadlessHost? _host;
    private LocalSdk? _sdk;

    private string Data => _dir.FullName;
    private string SdkFile => Path.Combine(Data, LocalSdk.PurchasesFile);
    private string JournalFile => PurchaseJournal.PathIn(Data);

    public void Dispose()
    {
        EndSession();
        GD.ResetState();
        Application.persistentDataPath = _savedDataPath;
        VantrelGame.sdkFactory = _savedFactory;
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>A start of the game on the data directory: the store read again, the boot, the bridge and its SDK.</summary>
    private void StartSession(bool withSdk = true)
    {
        _host = new HeadlessHost();
        Application.persistentDataPath = Data;
        Prefs.Reload();
        GD.ResetState();
        VantrelGame.sdkFactory = () => withSdk ? _sdk = new LocalSdk(Data) : null;
        GM.I();
        new GameObject("Bridge").AddComponent<VantrelGame>();
        Frames(3);
    }

    /// <summary>The process ends here: the SDK thread finishes what it was given, nothing more runs on the frame loop.</summary>
    private void EndSession()
    {
        if (_host == null) return;
        Prefs.WaitForBackgroundSave();
        _host.Dispose();
        _host = null;
        _sdk = null;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host!.Step();
            _sdk?.WaitIdle();
        }
    }

    /// <summary>Frames until the saves asked for are on disk and the frame after has seen them (a headless frame is far shorter than a write).</summary>
    private void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            Prefs.WaitForBackgroundSave();
            Frames(2);
        }
    }

    private int CoinsOnDisk()
    {
        Prefs.WaitForBackgroundSave();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, Prefs.FileName)));
        return doc.RootElement.GetProperty("entries").TryGetProperty(GD.KCOIN, out var c) ? c.GetProperty("int").GetInt32() : 0;
    }

    private void BuyAndConfirm(string sku)
    {
        APIU.BuyItem(sku, GM.PayBack);
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.Purchase, _sdk!.GetState().overlay);
        _sdk.ConfirmPurchase();
    }

    [Fact]
    public void AnOrderGrantedUnderOneBridgeIsNeverConsumedOnTheNext()
    {
        // As one test leaves it for the next: the grant's save not yet on disk when its bridge goes.
        StartSession();
        Prefs.WaitForBackgroundSave();
        PurchaseJournal.Grant("lsdk-0-0-1", () => { }, consume: true);
        _host!.Dispose();
        _host = null;

        // The next bridge, with its own SDK and store, and the journal as it was.
        var other = Directory.CreateTempSubdirectory("vr-journal-next-");
        try
        {
            _host = new HeadlessHost();
            VantrelGame.sdkFactory = () => _sdk = new LocalSdk(other.FullName);
            new GameObject("Bridge").AddComponent<VantrelGame>();
            Settle();
            Assert.False(File.Exists(Path.Combine(other.FullName, LocalSdk.PurchasesFile)), "the next SDK was told to consume an order it never sold");
        }
        finally
        {
            EndSession();
            try { other.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_purchase_confirmed_as_the_loop_ends_is_granted_at_the_next_start_and_never_again()
    {
        StartSession();
        BuyAndConfirm("buycoin_1");
        // The confirmation lands on the SDK thread after the last frame: the old game never granted it.
        EndSession();
        Assert.Contains("buycoin_1", File.ReadAllText(SdkFile));

        StartSession();
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.True(GD.isPayUser);
        Assert.Equal(APIU.IsPayUser, GD.isPayUser);
        Assert.Equal(1, PurchaseJournal.recoveredAtStart);
        Assert.Equal(50000, CoinsOnDisk());
        EndSession();

        for (int start = 0; start < 2; start++)
        {
            StartSession();
            Assert.Equal(50000, GD.coin.IntValue());
            EndSession();
        }
    }

    [Fact]
    public void A_purchase_granted_in_its_frame_is_consumed_and_a_new_start_grants_nothing()
    {
        StartSession();
        BuyAndConfirm("buydiamond_3");
        Frames(3);
        Assert.Equal(650, GD.diamond.IntValue());
        Settle();
        EndSession();
        Assert.Contains("\tconsumed\t", File.ReadAllText(SdkFile));

        StartSession();
        Frames(3);
        Assert.Equal(650, GD.diamond.IntValue());
        Assert.Equal(0, PurchaseJournal.recoveredAtStart);
    }

    private const string Order = "lsdk-1-1-1";

    // Where a kill can land between the platform's sale and the grant's save, as the files it leaves.
    [Theory]
    [InlineData("sold, not yet written down by the game", true, false, false)]
    [InlineData("written down, not granted", true, true, false)]
    [InlineData("written down by the game only (a stand-in without a sale file)", false, true, false)]
    [InlineData("granted and saved, not yet consumed", true, true, true)]
    [InlineData("granted and saved, written down only by the platform", true, false, true)]
    public void A_kill_anywhere_between_sale_and_save_grants_the_pack_once(string moment, bool sold, bool journaled, bool granted)
    {
        Assert.NotNull(moment);
        Directory.CreateDirectory(Data);
        if (sold) File.WriteAllText(SdkFile, $"2027-01-01T00:00:00.000Z\tbuycoin_1\t{Order}\n");
        if (journaled) File.WriteAllText(JournalFile, $"C\t{Order}\tsku\tbuycoin_1\n");
        var today = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(Data, Prefs.FileName), $$"""
            { "version": 1, "entries": { "1": { "int": {{(granted ? 50000 : 0)}} }, "10": { "string": "{{today}}" }{{(granted ? $$""", "{{PurchaseJournal.KEY_GRANTED}}": { "string": "{{Order}}" }""" : "")}} } }
            """);

        StartSession();
        Settle();
        Assert.Equal(50000, GD.coin.IntValue());
        Assert.Equal(50000, CoinsOnDisk());
        if (sold) Assert.Contains($"consumed\t{Order}", File.ReadAllText(SdkFile));
        EndSession();

        StartSession();
        Frames(5);
        Assert.Equal(50000, GD.coin.IntValue());
    }

    [Fact]
    public void The_same_order_answered_twice_is_granted_once()
    {
        StartSession();
        APIU.BuyItem("buycoin_2", GM.PayBack);
        var adapter = VantrelGame.instance!.adAdapter!;
        adapter.paySuccssCallBack("buycoin_2", "lsdk-9-9-9");
        adapter.paySuccssCallBack("buycoin_2", "lsdk-9-9-9");
        Frames(2);
        adapter.paySuccssCallBack("buycoin_2", "lsdk-9-9-9");
        Frames(2);
        Assert.Equal(165000, GD.coin.IntValue());
    }

    [Fact]
    public void A_watched_video_pack_that_the_game_never_paid_is_paid_at_the_next_start_once()
    {
        StartSession();
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        var paid = 0;
        GM.WatchAdBackCall(APIU.POS_GiftClick, ok => { if (ok) { GD.coin.Add(2000); paid++; GD.Save(); } }, (PurchaseJournal.KindCoin, 2000));
        Frames(2);
        Assert.Equal(LocalSdkOverlayKind.RewardedVideo, _sdk!.GetState().overlay);
        _sdk.FinishWatching();
        // Watched to the end, and the game ends before its frame hands the reward over.
        EndSession();
        Assert.Equal(0, paid);

        StartSession();
        Assert.Equal(2000, GD.coin.IntValue());
        EndSession();
        StartSession();
        Assert.Equal(2000, GD.coin.IntValue());
    }

    [Fact]
    public void A_video_paid_in_its_frame_is_not_paid_again_at_the_next_start()
    {
        StartSession();
        for (int i = 0; i < 600 && !APIU.IsVideoAdLoaded; i++) Frames(1);
        GM.WatchAdBackCall(APIU.POS_GiftClick, ok => { if (ok) { GD.coin.Add(2000); GD.Save(); } }, (PurchaseJournal.KindCoin, 2000));
        Frames(2);
        _sdk!.FinishWatching();
        Frames(3);
        Assert.Equal(2000, GD.coin.IntValue());
        EndSession();

        StartSession();
        Assert.Equal(2000, GD.coin.IntValue());
        Assert.Equal(0, PurchaseJournal.recoveredAtStart);
    }

    [Fact]
    public void The_gift_confirmed_and_never_granted_is_granted_at_the_next_start_once()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SdkFile, "2027-01-01T00:00:00.000Z\tgift_1\tlsdk-7-7-7\n");
        File.WriteAllText(JournalFile, "C\tlsdk-7-7-7\tsku\tgift_1\n");
        StartSession();
        Settle();
        Assert.True(GD.isBuyGift && GD.isPayUser);
        Assert.True(GD.stageUnlockSign[2] && GD.carUnlockSign[12]);
        Assert.Equal((50000, 200), (GD.coin.IntValue(), GD.diamond.IntValue()));
        EndSession();
        StartSession();
        Settle();
        Assert.Equal((50000, 200), (GD.coin.IntValue(), GD.diamond.IntValue()));
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_no_confirmation()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(JournalFile, $"C\tvideo-1\tcoin\t2000\nC\tvideo-2\tco");
        StartSession(withSdk: false);
        Assert.Equal(2000, GD.coin.IntValue());
        Assert.Equal(1, PurchaseJournal.recoveredAtStart);
    }
}
