// The one owner of the player's profile: loads it at creation, creates it on the first start, saves it after every change.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Data.Nrbf;
using Redline.Relay.Protocol;

namespace Redline.Game.Data;

/// <summary>
/// A long-lived singleton created in the intro scene; everybody reads the profile through
/// <see cref="Instance"/>.<see cref="playerData"/> and keeps no copy. Set <see cref="SaveFileName"/> before the
/// component is created (build the intro scene inside <see cref="Runtime.Build(Action)"/>).
/// </summary>
public sealed class SaveLoadSystem : Component
{
    public const string DefaultSaveFileName = "profile.sav";
    public const string RacerTemplate = "Game Play Object/Racer Object";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<SaveLoadSystem?> instace = new();

    private PlayerData _playerData = new();
    private bool _saveBlocked;
    private bool _saveBlockedReported;

    public static SaveLoadSystem? Instance => instace.Value;

    /// <summary>The save file's name in the storage folder (a setting of the intro scene).</summary>
    public string SaveFileName = DefaultSaveFileName;

    public PlayerData playerData => _playerData;

    /// <summary>How the last <see cref="Reload_PlayerData"/> went (tests and the log console read it).</summary>
    public SaveFileStatus LoadStatus { get; private set; }

    /// <summary>The signing key that proves <see cref="PlayerData.SigningId"/> to the service (identity.key beside the profile).</summary>
    public IdentityKey? Identity { get; private set; }

    /// <summary>Said when the signing id was replaced (another key holds it, or the key file was damaged); the screen that sends shows it.</summary>
    public event Action<string>? SigningIdReplaced;

    /// <summary>The save file's full path.</summary>
    public string SavePath => StorageFolder.File(CheckedFileName());

    /// <summary>When created: survive scene loads, publish, log the storage folder, load or create the profile.</summary>
    protected override void OnCreated()
    {
        if (instace[Runtime] is { IsDestroyed: false } running && running != this)
        {
            Log.Warning($"a second {nameof(SaveLoadSystem)} on '{Name}' was removed; the first one keeps the profile");
            DestroyComponent();
            return;
        }
        SceneObject.SurviveSceneLoads();
        instace[Runtime] = this;
        Log.Debug(StorageFolder.Path);
        Reload_PlayerData();
    }

    protected override void OnDestroyed()
    {
        // The key stays with any submission still in flight; it holds nothing the collector cannot free.
        if (instace[Runtime] == this) instace[Runtime] = null;
    }

    /// <summary>Loads the profile from its file, or creates and saves a new one when there is none or it cannot be read.</summary>
    public void Reload_PlayerData()
    {
        var path = SavePath;
        LoadStatus = SaveFile.Load(path, "profile", PlayerDataFormat.Read, out var loaded);
        _saveBlocked = LoadStatus == SaveFileStatus.Unreadable;
        // The line that said why the file could not be read also said it is not written over: saves stay quiet.
        _saveBlockedReported = _saveBlocked;
        if (loaded is not null) _playerData = loaded;
        else
        {
            var fresh = new PlayerData();
            if (fresh.SigningId.Trim().Length == 0) fresh.SigningId = Runtime.Presents ? NewSigningId() : PlayerIdentity.NewUnwatchedId();
            if (fresh.PlayerName.Trim().Length == 0) fresh.PlayerName = fresh.SigningId;
            _playerData = fresh;
            Save_PlayerData();
        }
        // A run nobody watches (a re-ride on a server) sends nothing anywhere, so it needs no signing key; reading or
        // making one would load the platform's cryptography into a verification worker.
        if (Runtime.Presents) LoadIdentity();
    }

    /// <summary>The key beside the profile; a damaged key file (put aside) means a new identity: a new id with the new key.</summary>
    private void LoadIdentity()
    {
        Identity?.Dispose();
        Identity = PlayerIdentity.Load(StorageFolder.File(PlayerIdentity.FileName), out var damaged);
        if (damaged) ReplaceSigningId("the signing key could not be read");
    }

    /// <summary>
    /// Takes a new signing id (the name too, while it was the old id), saves, and says so in the log and to
    /// <see cref="SigningIdReplaced"/>. Called when the key file was damaged, and when the service answers that the
    /// id belongs to another player's key: the profile goes on as a new player. Returns the line said.
    /// </summary>
    public string ReplaceSigningId(string reason)
    {
        var old = _playerData.SigningId;
        var id = NewSigningId();
        if (_playerData.PlayerName.Trim().Length == 0 || _playerData.PlayerName == old) _playerData.PlayerName = id;
        _playerData.SigningId = id;
        Save_PlayerData();
        var line = $"{reason}: you now play as the new player {id} (was {old})";
        Log.Warning($"[Identity] {line}");
        SigningIdReplaced?.Invoke(line);
        return line;
    }

    /// <summary>Writes the whole profile to its file, replacing the old file only once the new one is complete.</summary>
    public bool Save_PlayerData()
    {
        // A run nobody watches, in a folder deleted when it ends, reads the profile only once, at creation (before any
        // save): what it would write is never read, and the record in memory is the profile.
        if (!_saveBlocked && StorageFolder.Throwaway && !Runtime.Presents) return true;
        var path = SavePath;
        if (_saveBlocked)
        {
            // Said once: the profile is saved after every change.
            if (!_saveBlockedReported) Log.Warning($"profile not saved: {path} could not be read at start and is kept as it is");
            _saveBlockedReported = true;
            return false;
        }
        return SaveFile.Write(path, PlayerDataFormat.Write(_playerData), "profile");
    }

    public void SetPlayerName(string name)
    {
        _playerData.PlayerName = name ?? "";
        Save_PlayerData();
    }

    public void SetPlayerAvatar(int index)
    {
        _playerData.Avatar = index;
        Save_PlayerData();
    }

    public void SetBikeIndex(byte index)
    {
        _playerData.BikeIndex = index;
        Save_PlayerData();
    }

    public void SetQualityIndex(byte index)
    {
        _playerData.QualityIndex = index;
        Save_PlayerData();
    }

    /// <summary>Copies the outfit into the profile's own record (the profile keeps its object), then saves.</summary>
    public void SetRacerOutfitInfs(RacerOutfitInformations racerOutfitInfs)
    {
        _playerData.racerOutfitInformations.CoppyFrom(racerOutfitInfs);
        Save_PlayerData();
    }

    /// <summary>Sets one track's rank and saves; a track that does not exist is logged and changes nothing.</summary>
    public void SetRank(int trackIndex, byte rankIndex)
    {
        if (!_playerData.SetRank(trackIndex, rankIndex))
        {
            Log.Warning($"no track {trackIndex} to rank (the profile has {_playerData.ranks.Count})");
            return;
        }
        Save_PlayerData();
    }

    /// <summary>
    /// Draws a new outfit from the variants the rider template offers and saves it. Without the template or
    /// its outfit component the outfit is left as it is.
    /// </summary>
    public void SetRandomRacerOutfitInfs()
    {
        var counts = ReadOutfitCounts();
        if (counts is null) return;
        var outfit = new RacerOutfitInformations
        {
            helmetIndex = Draw(counts.Value.Helmet),
            shirtIndex = Draw(counts.Value.Shirt),
            handIndex = Draw(counts.Value.Hand),
            pantIndex = Draw(counts.Value.Pant),
            shoesIndex = Draw(counts.Value.Shoes),
        };
        SetRacerOutfitInfs(outfit);
    }

    /// <summary>Kept for the menus that call it; the profile has nothing to synchronise with the catalogue.</summary>
    public void BikeCountSynchronize() { }

    /// <summary>"sign" or "Id" (even odds), then two draws from 0 to 999 in plain decimal: 4 to 10 characters. Drawn
    /// from the operating system's generator: the seeded shared one would give every fresh profile the same id.</summary>
    public static string NewSigningId() => PlayerIdentity.NewSigningId();

    private static byte Draw(byte count) => (byte)GameRandom.Range(0, count);

    // The counts a rider builder's tree holds, kept for the process: the tree is built from the builder's own
    // fixed lists, and every ride would otherwise build a whole rider just to count them.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Action<SceneObject>, Tuple<(byte, byte, byte, byte, byte)>> _outfitCounts = new();

    private (byte Helmet, byte Shirt, byte Hand, byte Pant, byte Shoes)? ReadOutfitCounts()
    {
        if (Runtime.Resources.Builder(RacerTemplate) is not { } builder)
        {
            Log.Warning($"no template \"{RacerTemplate}\": the rider keeps the outfit {Describe(_playerData.racerOutfitInformations)}");
            return null;
        }
        if (_outfitCounts.TryGetValue(builder, out var known)) return known.Item1;
        var counts = CountOutfits();
        if (counts is { } found) _outfitCounts.AddOrUpdate(builder, Tuple.Create(found));
        return counts;
    }

    private (byte Helmet, byte Shirt, byte Hand, byte Pant, byte Shoes)? CountOutfits()
    {
        // Built under an inactive holder so none of the rider's hooks run; only its authored variant lists are read.
        // The holder goes at the end of the frame: destroying objects now could disturb the loop that called us.
        var holder = Runtime.CreateObject("outfit count probe");
        holder.SetActive(false);
        try
        {
            Runtime.Resources.Instantiate(RacerTemplate, holder);
            var outfit = holder.GetComponentInChildren<IOutfitVariantCounts>(includeInactive: true);
            if (outfit is null)
            {
                Log.Warning($"\"{RacerTemplate}\" has no outfit component: the rider keeps the outfit {Describe(_playerData.racerOutfitInformations)}");
                return null;
            }
            return (outfit.HelmetCount, outfit.ShirtCount, outfit.HandCount, outfit.PantCount, outfit.ShoesCount);
        }
        finally
        {
            holder.Destroy();
        }
    }

    private static string Describe(RacerOutfitInformations o) =>
        $"{o.helmetIndex}/{o.shirtIndex}/{o.handIndex}/{o.pantIndex}/{o.shoesIndex}";

    /// <summary>The configured file name, or the default one when it is empty or names a path instead of a file.</summary>
    private string CheckedFileName()
    {
        var name = SaveFileName;
        if (!string.IsNullOrWhiteSpace(name) && Path.GetFileName(name) == name && name != "." && name != "..") return name;
        Log.Error($"save file name \"{name}\" is not a plain file name, using {DefaultSaveFileName}");
        SaveFileName = DefaultSaveFileName;
        return DefaultSaveFileName;
    }
}
