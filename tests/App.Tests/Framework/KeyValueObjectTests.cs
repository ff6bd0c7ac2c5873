/*
 * Pins down the behaviour of the KeyValueObject bag: the order of its keys, its text and XML
 * forms, and its refusal of null keys. Order matters because keys follow storage slots, not simply
 * the time of insertion. The XML tests parse the output with XmlDocument and compare what comes
 * back, so they check escaping by its effect, while one test fixes the exact layout.
 */
using System.Xml;
using Quillwick.Data;
using Xunit;

namespace App.Tests.Framework;

public sealed class KeyValueObjectTests
{
    [Fact]
    public void Order_follows_first_insertion_replacement_in_place_and_reuse_of_the_last_freed_slot()
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue("a", "1");
        bag.SetKeyValue("b", "2");
        Assert.Equal("a:1, b:2, ", bag.ToString());

        // Setting a known key changes the value in its slot, so "a" stays ahead of "b".
        bag.SetKeyValue("a", "9");
        Assert.Equal(["a", "b"], bag.Keys);
        Assert.Equal("a:9, b:2, ", bag.ToString());

        // Removing "a" frees the first slot and "c" takes it, so the newest key is listed before
        // the older "b".
        bag.RemoveKey("a");
        bag.SetKeyValue("c", "3");
        Assert.Equal(["c", "b"], bag.Keys);

        bag.RemoveKey("missing");
        Assert.Equal(2, bag.Count);
        Assert.Null(bag.GetValue("missing"));

        // Keys hands out a list of its own: clearing the bag and adding "z" leaves this one at c,
        // b.
        List<string> snapshot = bag.Keys;
        bag.Clear();
        bag.SetKeyValue("z", null);
        Assert.Equal(["c", "b"], snapshot);
        Assert.Equal("z:, ", bag.ToString());
        Assert.True(bag.ContainsKey("z"));
    }

    [Fact]
    public void Value_texts_are_invariant_and_the_xml_layout_is_exact()
    {
        var bag = new KeyValueObject();
        // An empty bag still writes the opening and closing element, so a reader finds a kvobject
        // with no data children.
        Assert.Equal("\n\t\t\t\t<kvobject>\n\t\t\t\t</kvobject>", bag.ToXML());
        bag.SetKeyValue("flag", true);
        bag.SetKeyValue("n", 42);
        bag.SetKeyValue("f", 1.5);
        // A null value is written as an empty attribute, so after reading back it is an empty
        // string and no longer null.
        bag.SetKeyValue("none", null);
        Assert.Equal(
            "\n\t\t\t\t<kvobject>\n\t\t\t\t\t<data key='flag' value='True' />\n\t\t\t\t\t<data key='n' value='42' />"
            + "\n\t\t\t\t\t<data key='f' value='1.5' />\n\t\t\t\t\t<data key='none' value='' />\n\t\t\t\t</kvobject>",
            bag.ToXML());
    }

    /// <summary>
    /// Tabs and line breaks are the subtle cases: an XML parser turns them into spaces when they
    /// stand raw in an attribute, so they survive only as character references. Quotes, angle
    /// brackets and ampersands would break the markup if left as they are.
    /// </summary>
    [Theory]
    [InlineData("pack'01")]
    [InlineData("<pack>&\"x\"")]
    [InlineData("tab\tline\nfeed\rend")]
    [InlineData("  spaced  ")]
    [InlineData("emoji 🎨 ünï")]
    public void Hostile_keys_and_values_read_back_through_the_profile_reader(string text)
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(text, text);
        bag.SetKeyValue("plain", "true");

        // The profile file embeds the element; its reader selects the data elements and copies key and value back.
        var doc = new XmlDocument();
        doc.LoadXml("<userprofile><iap_packs_installed>" + bag.ToXML() + "</iap_packs_installed></userprofile>");
        var back = new KeyValueObject();
        foreach (XmlElement e in doc.SelectNodes("userprofile/iap_packs_installed/kvobject/data")!)
        {
            back.SetKeyValue(e.GetAttribute("key"), e.GetAttribute("value"));
        }

        // Comparing the key lists also checks that the order survives, since the elements are read
        // in document order.
        Assert.Equal(bag.Keys, back.Keys);
        Assert.Equal(text, back.GetValue(text));
        Assert.Equal("true", back.GetValue("plain"));
    }

    [Fact]
    public void Characters_xml_cannot_hold_are_dropped_rather_than_breaking_the_file()
    {
        var bag = new KeyValueObject();
        // U+0001, U+0000 and a surrogate without its partner are not allowed in XML 1.0, even as
        // character references. They are left out, so the key reads back as "badkey" and the value
        // as "v".
        bag.SetKeyValue("bad\u0001key\uD800", "v\u0000");
        var doc = new XmlDocument();
        doc.LoadXml("<r>" + bag.ToXML() + "</r>");
        var e = (XmlElement)doc.SelectSingleNode("r/kvobject/data")!;
        Assert.Equal("badkey", e.GetAttribute("key"));
        Assert.Equal("v", e.GetAttribute("value"));
    }

    [Fact]
    public void Null_keys_are_refused_and_leave_the_bag_alone()
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue("a", 1);
        Assert.Throws<ArgumentNullException>(() => bag.SetKeyValue(null!, 1));
        Assert.Throws<ArgumentNullException>(() => bag.GetValue(null!));
        Assert.Throws<ArgumentNullException>(() => bag.RemoveKey(null!));
        // The count is still one after three refused calls, so a null key fails before anything is
        // stored or removed.
        Assert.Equal(1, bag.Count);
    }
}
