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

        private readonly Queue<string> _payQueue = new();
        private readonly List<string> _payRun = new();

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
            lock (_gate) { rewardRes = isReward; callRewardAdAction = true; }
        }

        public void paySuccssCallBack(string? sku)
        {
            Log.Info("paySuccssCallBack:" + sku);
            // An absent id reaches the game as "", which it rejects as an unknown product.
            // Every confirmed purchase is kept, not just the last: two between polls are two grants.
            lock (_gate) { payRes = sku ?? ""; _payQueue.Enqueue(payRes); callPayAction = true; }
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
                    reward = rewardAdAction; rewardValue = rewardRes; callRewardAdAction = false;
                }
            }
            if (reward != null)
            {
                try { reward(rewardValue); }
                catch (Exception e) { Log.Exception(e); }
            }
            lock (_gate)
            {
                if (callPayAction && payAction != null)
                {
                    pay = payAction; payValue = payRes; callPayAction = false;
                    _payRun.Clear();
                    while (_payQueue.Count > 0) _payRun.Add(_payQueue.Dequeue());
                    if (_payRun.Count == 0) _payRun.Add(payValue);
                }
            }
            if (pay != null)
            {
                // Each answer once; one that throws does not hold back the others.
                for (int i = 0; i < _payRun.Count; i++)
                {
                    try { pay(_payRun[i]); }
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

        private static void Run(Action? a)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
