// Raised while mapping decoded records onto our types when the file does not hold what it should.
namespace Redline.Game.Data.Nrbf;

internal sealed class SaveFormatException(string message) : Exception(message);
