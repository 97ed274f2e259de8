// The chat hub's calls, typed.
// Each group is also the side its messages are for: its type is never made, only named (HubMessage<ToClient>).
namespace Redline.Relay;

internal static class ChatCalls
{
    /// <summary>Client to chat server: the chat hub's methods.</summary>
    public sealed class ToHub
    {
        private ToHub() { }

        public static readonly HubCall<ToHub, string[]> Subscribe = new(RelayMethods.Subscribe);
        /// <summary>(channel, text).</summary>
        public static readonly HubCall<ToHub, string, string> Publish = new(RelayMethods.Publish);
        public static readonly HubCall<ToHub> OnlineCount = new(RelayMethods.OnlineCount);
        /// <summary>Answers a fresh nonce.</summary>
        public static readonly HubQuery<ToHub, byte[]> Challenge = new(RelayMethods.Challenge);
        public static readonly HubQuery<ToHub, IdentityProof, ProofAnswer> Prove = new(RelayMethods.Prove);
    }

    /// <summary>Chat server to client.</summary>
    public sealed class ToClient
    {
        private ToClient() { }

        public static readonly HubCall<ToClient, string[]> Subscribed = new(RelayMethods.Subscribed);
        /// <summary>(channel, sender, text).</summary>
        public static readonly HubCall<ToClient, string, string, string> Message = new(RelayMethods.Message);
        public static readonly HubCall<ToClient, int> OnlineCountReceived = new(RelayMethods.OnlineCountReceived);
        /// <summary>(operation, error code, message).</summary>
        public static readonly HubCall<ToClient, int, int, string> Failed = new(RelayMethods.Failed);
        /// <summary>(reason): the server is going away.</summary>
        public static readonly HubCall<ToClient, string> Closing = new(RelayMethods.Closing);
    }
}
