using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Commando.Engine.Net;

/// <summary>Reads XML from outside: no DTD, no resolver, a character cap; and numbers in their plain forms only.</summary>
public static class SafeXml
{
    /// <summary>Characters a document may hold at most.</summary>
    public const long MaxCharacters = 1 << 20;

    /// <summary>Elements nested deeper than this are refused: the reader's cost grows with the square of the depth.</summary>
    public const int MaxDepth = 64;

    /// <summary>The parsed document, or the reason it does not parse (a DOCTYPE and an entity are reasons).</summary>
    public static (XDocument? Document, string? Error) Parse(string text)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 0,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
        };
        try
        {
            // A first pass that stops at the first element too deep, before the tree is built at all.
            using (var check = XmlReader.Create(new StringReader(text), settings))
                while (check.Read())
                    if (check.Depth > MaxDepth) return (null, $"elements nest deeper than {MaxDepth} (line {((IXmlLineInfo)check).LineNumber})");
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return (XDocument.Load(reader, LoadOptions.None), null);
        }
        // The reader can fail with more than XmlException on hostile input.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>An integer: decimal digits with an optional sign, nothing else.</summary>
    public static bool TryInt(string? s, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(s)) return false;
        var start = s[0] is '-' or '+' ? 1 : 0;
        if (start == s.Length) return false;
        for (var i = start; i < s.Length; i++)
            if (s[i] is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A decimal: an optional sign, digits, and an optional fraction after a point; finite.</summary>
    public static bool TryDecimal(string? s, out float value)
    {
        value = 0;
        if (string.IsNullOrEmpty(s)) return false;
        var i = s[0] is '-' or '+' ? 1 : 0;
        var digits = 0;
        while (i < s.Length && s[i] is >= '0' and <= '9') { i++; digits++; }
        if (digits == 0) return false;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            var fraction = 0;
            while (i < s.Length && s[i] is >= '0' and <= '9') { i++; fraction++; }
            if (fraction == 0) return false;
        }
        if (i != s.Length) return false;
        return float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    /// <summary>Integers joined by underscores; at least one, each in the integer form.</summary>
    /// <returns>The integers read before the first bad piece, and whether every piece read.</returns>
    public static bool TryIntList(string? s, List<int> into)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var piece in s.Split('_'))
        {
            if (!TryInt(piece, out var v)) return false;
            into.Add(v);
        }
        return true;
    }
}
