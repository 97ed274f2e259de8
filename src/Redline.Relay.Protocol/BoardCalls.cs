// The board hub's calls, typed. The board only answers its callers; it calls no client.
namespace Redline.Relay;

internal static class BoardCalls
{
    /// <summary>Client to board server: the board hub's methods.</summary>
    public static class ToHub
    {
        /// <summary>Answers a fresh nonce.</summary>
        public static readonly HubQuery<byte[]> Challenge = new(RelayMethods.Challenge);
        /// <summary>(proof, run record, time, speed).</summary>
        public static readonly HubQuery<IdentityProof, byte[], float, float, SubmitAnswer> SubmitRun = new(RelayMethods.SubmitRun);
        /// <summary>(track length, bike index or -1, player id or "", count).</summary>
        public static readonly HubQuery<int, int, string, int, BoardPage> GetBoard = new(RelayMethods.GetBoard);
    }
}
