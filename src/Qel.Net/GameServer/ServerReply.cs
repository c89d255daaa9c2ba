namespace Qel.Net.GameServer;

/// <summary>What a reply reader needs of a finished request: its body and its error state (null on success).</summary>
public interface IReplyText
{
    string Text { get; }
    string? Error { get; }
}

/// <summary>The reading rules of game-server replies: keyword, containment, number and list.</summary>
public static class ServerReply
{
    /// <summary>The reply without leading and trailing white space (Infinite-side keywords are compared on this).</summary>
    public static string Trimmed(string? text) => (text ?? "").Trim();

    /// <summary>Infinite-side keyword match: trimmed, whole, case-sensitive.</summary>
    public static bool Is(string? text, string keyword) => string.Equals(Trimmed(text), keyword, StringComparison.Ordinal);

    /// <summary>Campaign-side keyword match: whole and case-sensitive, without trimming.</summary>
    public static bool IsExactly(string? text, string keyword) => string.Equals(text ?? "", keyword, StringComparison.Ordinal);

    /// <summary>Containment rule, case-sensitive.</summary>
    public static bool Contains(string? text, string fragment) => (text ?? "").Contains(fragment, StringComparison.Ordinal);

    /// <summary>Account requests: failed when the error state is set or the trimmed reply is under 2 characters.</summary>
    public static bool IsConnectionFailure(IReplyText request) => request.Error != null || Trimmed(request.Text).Length < 2;

    /// <summary>Decimal integer, surrounding white space allowed.</summary>
    public static bool TryInt(string? text, out int value) => InvariantNumbers.TryParseInt(text, out value);

    /// <summary>Float with "." as the decimal separator, surrounding white space allowed; infinities and NaN do not count.</summary>
    public static bool TryFloat(string? text, out float value) => InvariantNumbers.TryParseFloat(text, out value) && float.IsFinite(value);

    /// <summary>Integer that falls back to 0 when the text does not parse.</summary>
    public static int IntOrZero(string? text) => TryInt(text, out var v) ? v : 0;

    public static float FloatOrZero(string? text) => TryFloat(text, out var v) ? v : 0f;

    /// <summary>Splits at every separator, keeping empty elements.</summary>
    public static ReplyList Split(string? text, char separator = ',') => new((text ?? "").Split(separator), separator);
}

/// <summary>A reply split into elements read by position from 0.</summary>
public sealed class ReplyList
{
    private readonly string[] elements;

    internal ReplyList(string[] elements, char separator)
    {
        this.elements = elements;
        Separator = separator;
    }

    public char Separator { get; }
    public int Count => elements.Length;
    public IReadOnlyList<string> Elements => elements;

    public bool HasAtLeast(int count) => elements.Length >= count;

    /// <summary>The element at <paramref name="index"/>; a list too short for it is a malformed reply, not an index error.</summary>
    public string this[int index] => index >= 0 && index < elements.Length
        ? elements[index]
        : throw new MalformedReplyException($"reply list has {elements.Length} elements at '{Separator}', element {index} was read");

    public bool TryGet(int index, out string element)
    {
        var ok = index >= 0 && index < elements.Length;
        element = ok ? elements[index] : "";
        return ok;
    }

    /// <summary>Element as an integer; a missing or unreadable element is a malformed reply.</summary>
    public int Int(int index) => ServerReply.TryInt(this[index], out var v) ? v
        : throw new MalformedReplyException($"element {index} '{this[index]}' is not an integer");

    public float Float(int index) => ServerReply.TryFloat(this[index], out var v) ? v
        : throw new MalformedReplyException($"element {index} '{this[index]}' is not a number");
}

public sealed class MalformedReplyException : Exception
{
    public MalformedReplyException(string message) : base(message) { }
}
