using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Utils;

namespace Quillwick.Utils
{
    /// <summary>The four operations the expansion-file check needs of the store's expansion downloader.</summary>
    public interface IExpansionFileDownloader
    {
        /// <summary>Whether the app runs on Android.</summary>
        bool RunningOnAndroid { get; }

        /// <summary>The expansion-file folder on external storage, or null when external storage is unavailable.</summary>
        string? GetExpansionFilePath();

        /// <summary>The main expansion file in that folder, or null when missing.</summary>
        string? GetMainOBBPath(string expansionPath);

        /// <summary>Asks the store to fetch the expansion files.</summary>
        void FetchOBB();
    }

    /// <summary>The desktop has no expansion files: not Android.</summary>
    public sealed class NoExpansionFileDownloader : IExpansionFileDownloader
    {
        /// <inheritdoc/>
        public bool RunningOnAndroid => false;

        /// <inheritdoc/>
        public string? GetExpansionFilePath() => null;

        /// <inheritdoc/>
        public string? GetMainOBBPath(string expansionPath) => null;

        /// <inheritdoc/>
        public void FetchOBB()
        {
        }
    }

    /// <summary>The expansion-file check of split Google Play builds: looks for the main file every 3 seconds until found.</summary>
    public class OBBDownloader : Component
    {
        /// <summary>Whether the app package is split (set by the build settings from the Google Play options).</summary>
        public static bool splitApplicationBinary;

        /// <summary>The downloader the check asks; the desktop's is never on Android.</summary>
        public static IExpansionFileDownloader Downloader { get; set; } = new NoExpansionFileDownloader();

        private const float _counterMax = 3f;
        private bool _isGooglePlayBuild;
        private bool _splitApplicationBinary;
        private bool _obbPresent;
        private bool _isDownloadingOBB;
        private float _counter;

        /// <summary>The expansion-file folder last reported.</summary>
        public string expPath = "";

        /// <summary>True when the build is not a split Google Play build, or the main expansion file was found.</summary>
        public bool OkToProceed() => !_isGooglePlayBuild || !_splitApplicationBinary || _obbPresent;

        /// <summary>Reads the build's platform and split flag.</summary>
        protected override void OnStarted()
        {
            _isGooglePlayBuild = QW_Globals.PLATFORM_ID == QW_BuildPlatforms.GooglePlay;
            _splitApplicationBinary = splitApplicationBinary;
            Log.Warn("[OBBDownloader] ---- _isGooglePlayBuild: " + _isGooglePlayBuild + ", _splitApplicationBinary: " + _splitApplicationBinary);
        }

        /// <summary>Counts down and looks for the file while it is missing in a split Google Play build on Android.</summary>
        protected override void OnFrame()
        {
            if (_obbPresent || !_splitApplicationBinary || !Downloader.RunningOnAndroid || !_isGooglePlayBuild)
            {
                return;
            }

            _counter -= GameTime.DeltaTime;
            if (_counter < 0f)
            {
                _counter = _counterMax;
                LookForOBBFile();
            }
        }

        private void LookForOBBFile()
        {
            Log.Warn("[OBBDownloader] ---- LookForOBBFile() _isDownloadingOBB: " + _isDownloadingOBB);
            if (!Downloader.RunningOnAndroid)
            {
                Log.Error("Android platform not detected");
                return;
            }

            string? path = Downloader.GetExpansionFilePath();
            if (path is null)
            {
                Log.Error("[OBBDownloader] ---- External storage is not availible");
                return;
            }

            expPath = path;
            string? mainPath = Downloader.GetMainOBBPath(path);
            Log.Error("[OBBDownloader] ---- mainPath: " + mainPath);
            if (mainPath is not null)
            {
                Log.Info("[OBBDownloader] ---- _obbPresent is present");
                _obbPresent = true;
                _isDownloadingOBB = false;
                return;
            }

            Log.Info("[OBBDownloader] ---- mainPath is missing, fetching the expansion files");
            Downloader.FetchOBB();
            _isDownloadingOBB = true;
        }
    }
}

namespace Quillwick.PluginListener
{
    /// <summary>Receives messages from native plugins; on this platform it ignores them.</summary>
    public class PluginListener : Component
    {
        /// <summary>A debug label nothing sets.</summary>
        public static QW_TextField? _debug;

        /// <summary>Does nothing with the message.</summary>
        public void HandleIncoming(string str)
        {
        }

        /// <summary>Keeps the listener's object across scene loads.</summary>
        protected override void OnCreated()
        {
            SceneObject root = Owner;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }

            root.Persistent = true;
        }
    }
}

namespace Quillwick
{
    /// <summary>Native helpers that do nothing on this platform.</summary>
    public class QWNativeUtils : Component
    {
        /// <summary>Writes "CameraAllowed" as a warning.</summary>
        public static void CameraAllowed() => Log.Warn("CameraAllowed");
    }

    /// <summary>Routes sound to the loudspeaker on phones; nothing to do here.</summary>
    public class iPhoneSpeaker : Component
    {
        /// <summary>Does nothing on this platform.</summary>
        public static void ForceToSpeaker()
        {
        }
    }

    /// <summary>Shared rule of the tall-screen fixers: screens taller than twice their width.</summary>
    public static class TallScreen
    {
        /// <summary>Height over width of the current screen.</summary>
        public static float Ratio => Input.ScreenSize.X == 0f ? 0f : Input.ScreenSize.Y / Input.ScreenSize.X;

        /// <summary>True when the ratio is above 2.</summary>
        public static bool IsTall(float ratio) => ratio > 2.0f;
    }

    /// <summary>Moves an interface element to <see cref="Offset"/> on screens taller than 2:1.</summary>
    public class iPhoneXCanvas : Component
    {
        /// <summary>The anchored position used on tall screens.</summary>
        public Vector2 Offset;

        /// <summary>Applies the offset at creation when the screen is tall.</summary>
        protected override void OnCreated()
        {
            float ratio = TallScreen.Ratio;
            Log.Info("iPhoneXCanvas ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
            if (TallScreen.IsTall(ratio) && GetComponent<LayoutRect>() is { } rect)
            {
                rect.AnchoredPosition = Offset;
            }
        }
    }

    /// <summary>Moves a camera-anchored object to <see cref="Offset"/> (its local position) on screens taller than 2:1.</summary>
    public class iPhoneXFlat2DAnchor : Component
    {
        /// <summary>The anchor offset used on tall screens.</summary>
        public Vector2 Offset;

        /// <summary>Applies the offset at creation when the screen is tall.</summary>
        protected override void OnCreated()
        {
            float ratio = TallScreen.Ratio;
            Log.Info("iPhoneXFlat2DAnchor ratio: " + ratio.ToString(CultureInfo.InvariantCulture));
            if (TallScreen.IsTall(ratio))
            {
                Owner.LocalPosition = new Vector3(Offset.X, Offset.Y, Owner.LocalPosition.Z);
            }
        }
    }
}
