// The chat hub's calls, typed.
namespace Redline.Relay;

internal static class ChatCalls
{
    /// <summary>Client to chat server: the chat hub's methods.</summary>
    public static class ToHub
    {
        public static readonly HubCall<string[]> Subscribe = new(RelayMethods.Subscribe);
        /// <summary>(channel, text).</summary>
        public static readonly HubCall<string, string> Publish = new(RelayMethods.Publish);
        public static readonly HubCall OnlineCount = new(RelayMethods.OnlineCount);
        /// <summary>Answers a fresh nonce.</summary>
        public static readonly HubQuery<byte[]> Challenge = new(RelayMethods.Challenge);
        public static readonly HubQuery<IdentityProof, ProofAnswer> Prove = new(RelayMethods.Prove);
    }

    /// <summary>Chat server to client.</summary>
    public static class ToClient
    {
        public static readonly HubCall<string[]> Subscribed = new(RelayMethods.Subscribed);
        /// <summary>(channel, sender, text).</summary>
        public static readonly HubCall<string, string, string> Message = new(RelayMethods.Message);
        public static readonly HubCall<int> OnlineCountReceived = new(RelayMethods.OnlineCountReceived);
        /// <summary>(operation, error code, message).</summary>
        public static readonly HubCall<int, int, string> Failed = new(RelayMethods.Failed);
        /// <summary>(reason): the server is going away.</summary>
        public static readonly HubCall<string> Closing = new(RelayMethods.Closing);
    }
}
