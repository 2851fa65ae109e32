using VantrelRally.Engine;

namespace VantrelRally;

public sealed partial class VantrelGame
{
    /// <summary>
    /// The proxy the SDK answers through. The SDK side only stores a result and raises a flag; the
    /// frame loop runs the stored callback on its next poll. One lock covers each result with its flag,
    /// so a result is never seen older than its flag.
    /// </summary>
    public sealed class AdAdapter : IAdAdapter
    {
        private readonly object _gate = new();

        public bool callFullAdAction;
        public bool callRewardAdAction;
        public bool callPayAction;
        public bool callGpGameAction;
        public bool callExitAdAction;
        public bool rewardRes;
        public string payRes = "";
        public Action? fullAdAction;
        public Action<bool>? rewardAdAction;
        public Action<string>? payAction;
        public Action? gpGameAction;
        public Action? exitAdAction;
        public volatile bool isInitOver;
        /// <summary>Set with <see cref="isInitOver"/>: the bridge's start-up wait wakes on it instead of polling.</summary>
        public readonly ManualResetEventSlim initOverSignal = new(false);

        private readonly Queue<(string sku, string id)> _payQueue = new();
        private readonly List<(string sku, string id)> _payRun = new();
        private (string kind, int amount)? _videoPays;
        /// <summary>The journal id of the last video answer that pays, read by its callback in the poll; null for one that pays nothing.</summary>
        public string? rewardJournalId;

        // ---- SDK side (any thread) ---------------------------------------------------------

        public void closeExitAd()
        {
            Log.Info("closeExitAd");
            lock (_gate) callExitAdAction = true;
        }

        public void closeInterstitalAd()
        {
            Log.Info("closeInterstitalAd");
            lock (_gate) callFullAdAction = true;
        }

        public void closeRewardedVideoAd(bool isReward)
        {
            Log.Info(isReward ? "closeRewardedVideoAd:True" : "closeRewardedVideoAd:False");
            (string kind, int amount)? pays;
            lock (_gate) { pays = _videoPays; _videoPays = null; }
            // A video that pays is written down before the game hears it was watched.
            string? id = null;
            if (isReward && pays is { } p)
            {
                id = PurchaseJournal.NewId("video");
                PurchaseJournal.Confirm(new PurchaseJournal.Entry(id, p.kind, p.amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            lock (_gate) { rewardRes = isReward; rewardJournalId = id; callRewardAdAction = true; }
        }

        public void paySuccssCallBack(string? sku) => paySuccssCallBack(sku, PurchaseJournal.NewId("pay"));

        public void paySuccssCallBack(string? sku, string orderId)
        {
            Log.Info("paySuccssCallBack:" + sku);
            // An absent id reaches the game as "", which it rejects as an unknown product.
            var key = sku ?? "";
            // On disk before the flag: a kill from here on still grants it at the next start.
            PurchaseJournal.Confirm(new PurchaseJournal.Entry(orderId, PurchaseJournal.KindSku, key));
            // Every confirmed purchase is kept, not just the last: two between polls are two grants.
            lock (_gate) { payRes = key; _payQueue.Enqueue((key, orderId)); callPayAction = true; }
        }

        public void purchaseRestored(string sku, string orderId)
        {
            Log.Info("purchaseRestored:" + sku);
            PurchaseJournal.Restore(new PurchaseJournal.Entry(orderId, PurchaseJournal.KindSku, sku));
        }

        public void googlePlayGameConnectCallBack()
        {
            Log.Info("googlePlayGameConnectCallBack:");
            lock (_gate) callGpGameAction = true;
        }

        public void initOver()
        {
            Log.Info("initOver:");
            isInitOver = true;
            initOverSignal.Set();
        }

        /// <summary>Dispatch by method name, as a Java proxy receives its calls.</summary>
        public void Invoke(string methodName, params object?[] args)
        {
            switch (methodName)
            {
                case "closeExitAd": closeExitAd(); break;
                case "closeInterstitalAd": closeInterstitalAd(); break;
                case "closeRewardedVideoAd" when args.Length == 1 && args[0] is bool b: closeRewardedVideoAd(b); break;
                case "paySuccssCallBack" when args.Length == 1 && args[0] is string or null: paySuccssCallBack((string?)args[0]); break;
                case "googlePlayGameConnectCallBack": googlePlayGameConnectCallBack(); break;
                case "initOver": initOver(); break;
                default: Log.Warning($"AdAdapter: no method {methodName} taking {args.Length} argument(s)"); break;
            }
        }

        // ---- game side (frame loop) --------------------------------------------------------

        internal void SetFullAdAction(Action? a) { lock (_gate) fullAdAction = a; }
        internal void SetRewardAdAction(Action<bool>? a) { lock (_gate) rewardAdAction = a; }
        /// <summary>What the video about to be shown pays when watched to the end (null: nothing the game grants by itself).</summary>
        internal void SetVideoPays((string kind, int amount)? pays) { lock (_gate) _videoPays = pays; }

        /// <summary>Confirmed purchases no poll has delivered yet (the way out grants them).</summary>
        internal List<PurchaseJournal.Entry> TakeUnansweredPurchases()
        {
            var list = new List<PurchaseJournal.Entry>();
            lock (_gate)
            {
                while (_payQueue.Count > 0)
                {
                    var (sku, id) = _payQueue.Dequeue();
                    list.Add(new PurchaseJournal.Entry(id, PurchaseJournal.KindSku, sku));
                }
                callPayAction = false;
            }
            return list;
        }
        internal void SetPayAction(Action<string>? a) { lock (_gate) payAction = a; }
        internal void SetExitAdAction(Action? a) { lock (_gate) exitAdAction = a; }

        /// <summary>
        /// Runs each stored callback whose flag is raised, in a fixed order. A flag without a callback
        /// stays raised. The flag is lowered before the callback runs, so an answer that arrives while
        /// it runs is kept for the next poll and a throwing callback does not rerun every frame.
        /// </summary>
        internal void Poll()
        {
            Action? exit = null, full = null, gp = null;
            Action<bool>? reward = null;
            Action<string>? pay = null;
            bool rewardValue = false;
            string? rewardId = null;
            string payValue = "";

            lock (_gate)
            {
                if (callExitAdAction && exitAdAction != null) { exit = exitAdAction; callExitAdAction = false; }
            }
            Run(exit);
            lock (_gate)
            {
                if (callFullAdAction && fullAdAction != null) { full = fullAdAction; callFullAdAction = false; }
            }
            Run(full);
            lock (_gate)
            {
                if (callRewardAdAction && rewardAdAction != null)
                {
                    reward = rewardAdAction; rewardValue = rewardRes; rewardId = rewardJournalId; callRewardAdAction = false;
                }
            }
            if (reward != null)
            {
                PurchaseJournal.videoAnswer = rewardId;
                try { reward(rewardValue); }
                catch (Exception e) { Log.Exception(e); }
                finally { PurchaseJournal.videoAnswer = null; }
            }
            lock (_gate)
            {
                if (callPayAction && payAction != null)
                {
                    pay = payAction; payValue = payRes; callPayAction = false;
                    _payRun.Clear();
                    while (_payQueue.Count > 0) _payRun.Add(_payQueue.Dequeue());
                    if (_payRun.Count == 0) _payRun.Add((payValue, PurchaseJournal.NewId("pay")));
                }
            }
            if (pay != null)
            {
                // Each answer once, and each order once however often it is answered; one that throws does not hold back the others.
                for (int i = 0; i < _payRun.Count; i++)
                {
                    try { DeliverPay(pay, _payRun[i].sku, _payRun[i].id); }
                    catch (Exception e) { Log.Exception(e); }
                }
                _payRun.Clear();
            }
            lock (_gate)
            {
                if (callGpGameAction && gpGameAction != null) { gp = gpGameAction; callGpGameAction = false; }
            }
            Run(gp);
        }

        // Apart from the poll: its closure is made only when there is a purchase to deliver.
        private static void DeliverPay(Action<string> pay, string sku, string id) => PurchaseJournal.Grant(id, () => pay(sku), consume: true);

        private static void Run(Action? a)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
