using System.Xml;

namespace RotorStrike.Game;

/// <summary>
/// Reads XML from outside with the reader locked down: no document type definitions (so no entity expansion and
/// no external entities), no resolver, and caps on the characters and on the nesting depth.
/// </summary>
public static class SafeXml
{
    public const int MaxCharacters = 256 * 1024;
    public const int MaxDepth = 32;

    /// <summary>The document, or null with the reason.</summary>
    public static XmlDocument? Parse(string text, out string error)
    {
        error = "";
        if (text.Length > MaxCharacters)
        {
            error = "more than " + MaxCharacters + " characters";
            return null;
        }
        try
        {
            // A first pass only checks the depth, so a deep document never builds a deep tree.
            using (var scan = XmlReader.Create(new StringReader(text), Settings()))
            {
                while (scan.Read())
                {
                    if (scan.Depth > MaxDepth)
                    {
                        error = "nested deeper than " + MaxDepth + " levels";
                        return null;
                    }
                }
            }
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }

    static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The child element <paramref name="name"/> of <paramref name="parent"/>, or none.</summary>
    public static XmlElement? Child(XmlNode? parent, string name) => parent?[name];

    /// <summary>The attribute's value; "" when the element or the attribute is missing.</summary>
    public static string Attribute(XmlNode? element, string name) => element?.Attributes?[name]?.Value ?? "";

    /// <summary>Outside text fit for one log line: its line breaks and control characters cannot forge other lines.</summary>
    public static string OneLine(string text)
    {
        var i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var chars = text.ToCharArray();
        for (; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }
}
