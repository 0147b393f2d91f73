namespace Sandlot.Net.Protocol;

/// <summary>Why a message could not be decoded. Decoding never throws; it reports one of these.</summary>
public enum DecodeError : byte
{
    None,
    /// <summary>The message ended in the middle of a field.</summary>
    Truncated,
    /// <summary>A string, array or the message itself is longer than its bound.</summary>
    TooLong,
    /// <summary>More entries (arguments, properties, views) than allowed.</summary>
    TooMany,
    /// <summary>A field holds a value outside its range (unknown tag or enum, non-finite float, zero view id).</summary>
    BadValue,
    UnknownType,
    /// <summary>Bytes left over after the last field.</summary>
    TrailingBytes,
    Empty,
    /// <summary>A string is not well-formed UTF-8. Decoding it leniently would grow it past its bound (each bad byte becomes three).</summary>
    InvalidText,
}
