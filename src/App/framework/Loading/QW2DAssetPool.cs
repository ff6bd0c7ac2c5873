using Quillwick.Data;

namespace Quillwick.Loading;

/// <summary>A process-wide cache of encoded image files held as bytes by file name (exact, case-sensitive), so a file read once need not be read again.</summary>
public class QW2DAssetPool
{
    private static QW2DAssetPool? _instance;
    private KeyValueObject _texturesKV = new();

    /// <summary>The single pool, made empty on first use.</summary>
    public static QW2DAssetPool instance => _instance ??= new QW2DAssetPool();

    /// <summary>Stores the bytes under the name unless the name is stored already (the first bytes stay); the array is shared, not copied.</summary>
    public void AddTextureBytes(string filename, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(filename);
        if (!_texturesKV.ContainsKey(filename))
        {
            _texturesKV.SetKeyValue(filename, bytes);
        }
    }

    /// <summary>The bytes stored under the name, or null.</summary>
    public byte[]? GetTextureBytes(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        return _texturesKV.GetValue(filename) as byte[];
    }

    /// <summary>Removes every entry and starts with a new empty bag.</summary>
    public void Clear()
    {
        _texturesKV.Clear();
        _texturesKV = new KeyValueObject();
    }
}
