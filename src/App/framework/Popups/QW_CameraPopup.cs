using Quillwick.Base;

namespace Quillwick.Popups;

/// <summary>The camera popup: a base popup; the profile-picture scene waits for "photoSaved" from the photo taking.</summary>
public class QW_CameraPopup : QW_BasePopup
{
    /// <summary>The option of a saved photo.</summary>
    public const string PHOTO_SAVED = "photoSaved";
}
