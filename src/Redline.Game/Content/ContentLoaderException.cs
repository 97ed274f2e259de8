// A refusal of authored data: one line naming the file, the field and the rule it breaks.
namespace Redline.Game.Content;

public sealed class ContentLoaderException : Exception
{
    public ContentLoaderException(string file, string field, string rule)
        : base(field.Length == 0 ? $"{file}: {rule}" : $"{file}: {field}: {rule}")
    {
        File = file;
        Field = field;
        Rule = rule;
    }

    public string File { get; }
    public string Field { get; }
    public string Rule { get; }
}
