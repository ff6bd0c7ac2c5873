using System.Globalization;
using System.Text;

namespace Tools.ContentServer;

/// <summary>One form field as it arrived.</summary>
public sealed record FormField(string Key, string Value);

/// <summary>One recorded form POST: when it came, to which path, and its fields in the order sent.</summary>
public sealed record RecordedPost(DateTimeOffset Time, string Path, IReadOnlyList<FormField> Fields)
{
    /// <summary>The value of the first field with the key, or null when there is none.</summary>
    public string? this[string key] => Fields.FirstOrDefault(f => f.Key == key)?.Value;

    /// <summary>The fields as a URL-encoded form body, in the order sent.</summary>
    public string ToFormText() =>
        string.Join('&', Fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}

/// <summary>A thread-safe list of recorded posts, optionally appended to a file as one line each.</summary>
public sealed class PostLog
{
    private readonly Lock _lock = new();
    private readonly List<RecordedPost> _posts = [];
    private readonly string _file;

    /// <summary>Makes an empty log; a non-empty <paramref name="file"/> also receives one line per post (time, tab, form text).</summary>
    public PostLog(string file = "")
    {
        _file = file;
    }

    /// <summary>A copy of the posts recorded so far, oldest first.</summary>
    public IReadOnlyList<RecordedPost> Posts
    {
        get
        {
            lock (_lock)
            {
                return [.. _posts];
            }
        }
    }

    /// <summary>Records a post, and appends it to the log file when there is one (a file error is written to the console, not thrown).</summary>
    public void Add(RecordedPost post)
    {
        lock (_lock)
        {
            _posts.Add(post);
            if (_file.Length == 0)
            {
                return;
            }

            try
            {
                File.AppendAllText(_file, post.Time.ToString("o", CultureInfo.InvariantCulture) + "\t" + post.ToFormText() + "\n", Encoding.UTF8);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine("cannot append to " + _file + ": " + ex.Message);
            }
            catch (UnauthorizedAccessException ex)
            {
                Console.Error.WriteLine("cannot append to " + _file + ": " + ex.Message);
            }
        }
    }

    /// <summary>Forgets every recorded post (the log file keeps its lines).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _posts.Clear();
        }
    }
}
