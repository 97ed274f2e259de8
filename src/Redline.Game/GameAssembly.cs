// Marks the game library; the game's subsystems live in its folders.
namespace Redline.Game;

internal static class GameAssembly { }
