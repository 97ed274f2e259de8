// The board hub (/v3/board): a submitted run goes to the leaderboard service (limits, re-riding, the store); a page of the board comes back.
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;

namespace Redline.Relay.Server;

/// <summary>
/// Both operations answer the caller only. A submission carries a proof of its signing id (a nonce from
/// <see cref="Challenge"/>, signed with the player's key over the record); only a proven id reaches the service,
/// with the name the proof carries. The verification runs on the service's own workers; the hub awaits it without
/// holding a thread. A server without a board (no <see cref="LeaderboardService"/> registered) says so.
/// </summary>
internal sealed class BoardHub : Hub, ICallsClients<BoardCalls.ToClient>
{
    public const string Unavailable = "this server keeps no world board";
    public const int MaxRecordBytes = 16 * 1024;
    private const string NoncesKey = "nonces";
    private readonly LeaderboardService? _service;
    private readonly IdentityGate _identities;
    private readonly ILogger<BoardHub> _logger;

    public BoardHub(IServiceProvider services, IdentityGate identities, ILogger<BoardHub> logger)
    {
        _service = services.GetService<LeaderboardService>();
        _identities = identities;
        _logger = logger;
    }

    /// <summary>A fresh nonce for the next proven call on this connection.</summary>
    [HubMethodName(RelayMethods.Challenge)]
    public byte[] Challenge() => Nonces.Issue();

    [HubMethodName(RelayMethods.SubmitRun)]
    public async Task<SubmitAnswer> SubmitRun(IdentityProof? proof, byte[]? record, float time, float speed)
    {
        if (_service is null) return new SubmitAnswer { Reason = Unavailable };
        record ??= [];
        var check = await _identities.CheckAsync(Nonces, IdentityProof.BoardPurpose, proof, record, Context.ConnectionAborted).ConfigureAwait(false);
        if (!check.Proven) return new SubmitAnswer { Reason = check.Reason, IdTaken = check.IdTaken };
        SubmitResult result;
        try
        {
            result = await _service.SubmitAsync(Context.ConnectionId, proof!.SigningId, proof.PlayerName, record, time, speed, Context.ConnectionAborted)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The caller went away while its run waited or rode: nobody is left to answer.
            return new SubmitAnswer { Reason = "the connection ended before the run was checked" };
        }
        return new SubmitAnswer
        {
            Accepted = result.Accepted, Reason = result.Reason, TrackLength = result.TrackLength, BikeIndex = result.BikeIndex,
            Rank = result.Rank, BikeRank = result.BikeRank, Time = result.Time, Speed = result.Speed,
        };
    }

    private NonceLedger Nonces
    {
        get
        {
            if (Context.Items.TryGetValue(NoncesKey, out var o) && o is NonceLedger ledger) return ledger;
            ledger = new NonceLedger();
            Context.Items[NoncesKey] = ledger;
            return ledger;
        }
    }

    [HubMethodName(RelayMethods.GetBoard)]
    public async Task<BoardPage> GetBoard(int trackLength, int bikeIndex, string? playerId, int count)
    {
        if (_service is null) return new BoardPage { Reason = Unavailable, TrackLength = trackLength, BikeIndex = bikeIndex };
        int? bike = bikeIndex < 0 ? null : bikeIndex;
        try
        {
            var top = await _service.TopAsync(trackLength, bike, count, Context.ConnectionAborted).ConfigureAwait(false);
            var mine = string.IsNullOrEmpty(playerId) ? null : await _service.PlayerAsync(playerId, trackLength, bike, Context.ConnectionAborted).ConfigureAwait(false);
            return new BoardPage { Available = true, TrackLength = trackLength, BikeIndex = bikeIndex, Places = top.Select(Place).ToArray(), Mine = mine is null ? null : Place(mine) };
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogWarning("the board could not be read: {Message}", e.Message);
            return new BoardPage { Reason = "the board could not be read", TrackLength = trackLength, BikeIndex = bikeIndex };
        }
    }

    private static BoardPlace Place(BoardEntry e) => new()
    {
        Rank = e.Rank, PlayerId = e.PlayerId, PlayerName = e.PlayerName, BikeIndex = e.BikeIndex, Time = e.Time, Speed = e.Speed,
    };
}
