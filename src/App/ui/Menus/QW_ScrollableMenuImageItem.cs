using System.Numerics;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// A scrollable-menu item that shows one picture in its child "Content": from <see cref="QW_ScrollableMenuItem.imgPath"/>
/// on disk, else from <see cref="QW_ScrollableMenuItem.imgPathWWW"/>. Repeated load calls while a load runs are ignored;
/// unloading destroys the picture and its texture. A failed load still reports loaded (the tile shows no picture) so a
/// sequential load chain goes on.
/// </summary>
public class QW_ScrollableMenuImageItem : QW_ScrollableMenuItem
{
    private QW2DScaledSprite? _sprite;
    private bool _loading;

    /// <summary>The box a loaded picture is shrunk to fit (uniformly, never enlarged); the tile mask's size by default.</summary>
    public Vector2 PictureBox = new(188, 168);

    /// <summary>The picture's sprite, or null while unloaded.</summary>
    public QW2DScaledSprite? Picture => _sprite;

    /// <summary>True while a load is under way.</summary>
    public bool IsLoading => _loading;

    /// <summary>Starts loading the picture unless it is present or already loading.</summary>
    public override void LoadImage()
    {
        if (_loading || ImageIsLoaded)
        {
            return;
        }

        string path = imgPath.Length > 0 ? imgPath : imgPathWWW;
        if (path.Length == 0)
        {
            ImageLoaded();
            return;
        }

        _loading = true;
        SceneObject parent = Owner.FindChild("Content") ?? Owner;
        _sprite = QW2DSpriteMaker.CreateScaledSprite(parent, "Asset", OnSpriteLoaded);
        if (imgPath.Length > 0)
        {
            _sprite.LoadImageFromDisk(imgPath);
        }
        else
        {
            _sprite.LoadImage(imgPathWWW);
        }
    }

    /// <summary>Destroys the picture (and with it its texture) so it can be loaded again.</summary>
    public override void UnloadImage()
    {
        if (_sprite is not null)
        {
            _sprite.Owner.Destroy();
            _sprite = null;
        }

        _loading = false;
        ImageIsLoaded = false;
    }

    /// <summary>Destroys the picture with the item.</summary>
    protected override void OnDestroyed()
    {
        UnloadImage();
        base.OnDestroyed();
    }

    private void OnSpriteLoaded(QW2DSprite sprite)
    {
        if (!ReferenceEquals(sprite, _sprite))
        {
            return;
        }

        _loading = false;
        if (sprite.LoadedSuccessfully && sprite is QW2DScaledSprite s && s.ScaledWidth > 0 && s.ScaledHeight > 0)
        {
            float fit = MathF.Min(1f, MathF.Min(PictureBox.X / s.ScaledWidth, PictureBox.Y / s.ScaledHeight));
            Vector3 scale = s.Owner.LocalScale;
            s.Owner.LocalScale = new Vector3(scale.X * fit, scale.Y * fit, scale.Z);
        }

        ImageLoaded();
    }
}
