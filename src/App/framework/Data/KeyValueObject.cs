using System.Globalization;
using System.Text;
using System.Xml;

namespace Quillwick.Data;

/// <summary>
/// A string-keyed bag of values of any kind. Keys compare ordinally. Entries sit in slots: a new key takes the slot a
/// removal freed most recently, else the next unused one, and enumeration walks the slots in order.
/// </summary>
public class KeyValueObject
{
    private readonly Dictionary<string, int> _dictionary = new(StringComparer.Ordinal);
    private readonly List<Slot> _slots = [];
    private readonly Stack<int> _free = new();

    /// <summary>The number of entries.</summary>
    public int Count => _dictionary.Count;

    /// <summary>A new list of the keys in the bag's order.</summary>
    public List<string> Keys
    {
        get
        {
            var keys = new List<string>(Count);
            foreach (Slot s in _slots)
            {
                if (s.Used)
                {
                    keys.Add(s.Key);
                }
            }

            return keys;
        }
    }

    /// <summary>Stores the value under the key; a present key keeps its place. A null key throws.</summary>
    public void SetKeyValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_dictionary.TryGetValue(key, out int slot))
        {
            // Removing and re-adding would take the slot just freed: the same place.
            _slots[slot] = new Slot(key, value, true);
            return;
        }

        if (_free.Count > 0)
        {
            slot = _free.Pop();
            _slots[slot] = new Slot(key, value, true);
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(new Slot(key, value, true));
        }

        _dictionary[key] = slot;
    }

    /// <summary>Whether the key is present. A null key throws.</summary>
    public bool ContainsKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _dictionary.ContainsKey(key);
    }

    /// <summary>The stored value, or null when the key is absent. A null key throws.</summary>
    public object? GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _dictionary.TryGetValue(key, out int slot) ? _slots[slot].Value : null;
    }

    /// <summary>Removes the entry; nothing happens when the key is absent. A null key throws.</summary>
    public void RemoveKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_dictionary.Remove(key, out int slot))
        {
            _slots[slot] = default;
            _free.Push(slot);
        }
    }

    /// <summary>Removes every entry and starts the order afresh.</summary>
    public void Clear()
    {
        _dictionary.Clear();
        _slots.Clear();
        _free.Clear();
    }

    /// <summary>For each entry in order: key, ":", the value's text and ", "; "" for an empty bag.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (Slot s in _slots)
        {
            if (s.Used)
            {
                sb.Append(s.Key).Append(':').Append(ValueText(s.Value)).Append(", ");
            }
        }

        return sb.ToString();
    }

    /// <summary>The "kvobject" element embedded in profile files; keys and values are XML-escaped so any text reads back.</summary>
    public string ToXML()
    {
        var sb = new StringBuilder();
        sb.Append("\n\t\t\t\t<kvobject>");
        foreach (Slot s in _slots)
        {
            if (s.Used)
            {
                sb.Append("\n\t\t\t\t\t<data key='").Append(Escape(s.Key))
                    .Append("' value='").Append(Escape(ValueText(s.Value))).Append("' />");
            }
        }

        sb.Append("\n\t\t\t\t</kvobject>");
        return sb.ToString();
    }

    /// <summary>The text of a value: texts unchanged, flags "True"/"False", numbers in invariant digits, null as "".</summary>
    public static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    internal static string Escape(string text)
    {
        // Attribute escaping the profile reader undoes; characters XML 1.0 cannot carry at all are dropped.
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '\'': sb.Append("&apos;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\t': sb.Append("&#x9;"); break;
                case '\n': sb.Append("&#xA;"); break;
                case '\r': sb.Append("&#xD;"); break;
                default:
                    if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], c))
                    {
                        sb.Append(c).Append(text[i + 1]);
                        i++;
                    }
                    else if (XmlConvert.IsXmlChar(c))
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.ToString();
    }

    private readonly record struct Slot(string Key, object? Value, bool Used);
}
