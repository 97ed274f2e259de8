// The board hub's calls, typed. The board only answers its callers; it calls no client.
namespace Redline.Relay;

internal static class BoardCalls
{
    /// <summary>Client to board server: the board hub's methods.</summary>
    public static class ToHub
    {
        /// <summary>Answers a fresh nonce.</summary>
        public static readonly HubCall Challenge = new(RelayMethods.Challenge);
        /// <summary>(proof, run record, time, speed); answers a <see cref="SubmitAnswer"/>.</summary>
        public static readonly HubCall<IdentityProof, byte[], float, float> SubmitRun = new(RelayMethods.SubmitRun);
        /// <summary>(track length, bike index or -1, player id or "", count); answers a <see cref="BoardPage"/>.</summary>
        public static readonly HubCall<int, int, string, int> GetBoard = new(RelayMethods.GetBoard);
    }
}
