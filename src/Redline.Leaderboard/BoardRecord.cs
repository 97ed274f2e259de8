// One place on a board together with the record of its run: what a ghost of that place is ridden from.
namespace Redline.Leaderboard;

/// <param name="Record">Empty when the run was kept before the board kept records.</param>
public sealed record BoardRecord(BoardEntry Entry, byte[] Record);
