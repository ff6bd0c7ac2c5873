using System.Globalization;
using System.Text;

namespace Quillwick.Data;

/// <summary>One game's progress record inside a profile.</summary>
public class GameDataVO
{
    /// <summary>Makes a record from its values; an absent user-content table becomes an empty one and <see cref="unlockRequired"/> starts false.</summary>
    public GameDataVO(int id, string name, bool hasBeenPlayed, int skillLevel, int sessionSecsPlayed, int totalSecsPlayed, int numberOfPlays, KeyValueObject? userContent)
    {
        this.id = id;
        this.name = name ?? "";
        this.hasBeenPlayed = hasBeenPlayed;
        this.skillLevel = skillLevel;
        this.sessionSecsPlayed = sessionSecsPlayed;
        this.totalSecsPlayed = totalSecsPlayed;
        this.numberOfPlays = numberOfPlays;
        this.userContent = userContent ?? new KeyValueObject();
    }

    /// <summary>The game's id from the configuration.</summary>
    public int id { get; }

    /// <summary>The game's name from the configuration.</summary>
    public string name { get; }

    /// <summary>Whether the game has been started at least once.</summary>
    public bool hasBeenPlayed { get; set; }

    /// <summary>Difficulty level reached.</summary>
    public int skillLevel { get; set; }

    /// <summary>Seconds played in the current session.</summary>
    public int sessionSecsPlayed { get; set; }

    /// <summary>Seconds played in total.</summary>
    public int totalSecsPlayed { get; set; }

    /// <summary>Number of games started.</summary>
    public int numberOfPlays { get; set; }

    /// <summary>A new difficulty level was reached and its unlock is still to be shown.</summary>
    public bool unlockRequired { get; set; }

    /// <summary>Free per-game data, key to text; never null.</summary>
    public KeyValueObject userContent { get; set; }

    /// <summary>Clears the progress: not played, all counters 0, an empty user-content table; id, name and unlock flag stay.</summary>
    public void Reset()
    {
        hasBeenPlayed = false;
        totalSecsPlayed = 0;
        numberOfPlays = 0;
        skillLevel = 0;
        sessionSecsPlayed = 0;
        userContent = new KeyValueObject();
    }

    /// <summary>The record's "game" element as it stands in the profile file.</summary>
    public string ToXML()
    {
        var sb = new StringBuilder();
        sb.Append("\n\t\t<game id='").Append(Num(id))
            .Append("' name='").Append(KeyValueObject.Escape(name))
            .Append("' hasBeenPlayed='").Append(Flag(hasBeenPlayed))
            .Append("' skillLevel='").Append(Num(skillLevel))
            .Append("' sessionSecsPlayed='").Append(Num(sessionSecsPlayed))
            .Append("' totalSecsPlayed='").Append(Num(totalSecsPlayed))
            .Append("' numberOfPlays='").Append(Num(numberOfPlays))
            .Append("' unlockRequired='").Append(Flag(unlockRequired))
            .Append("'>")
            .Append("\n\t\t\t<userContent>")
            .Append(userContent.ToXML())
            .Append("\n\t\t\t</userContent>")
            .Append("\n\t\t</game>");
        return sb.ToString();
    }

    /// <summary>A one-line text of every field for logs.</summary>
    public override string ToString() =>
        "id: " + Num(id) + ", name: " + name + ", hasBeenPlayed: " + Flag(hasBeenPlayed) + ", skillLevel: " + Num(skillLevel)
        + ", sessionSecsPlayed: " + Num(sessionSecsPlayed) + ", totalSecsPlayed: " + Num(totalSecsPlayed)
        + ", numberOfPlays: " + Num(numberOfPlays) + ", unlockRequired: " + Flag(unlockRequired) + ", userContent: " + userContent;

    internal static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    internal static string Flag(bool b) => b ? "True" : "False";
}
