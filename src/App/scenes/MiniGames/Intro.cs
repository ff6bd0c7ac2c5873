using Quillwick.Base;

namespace Quillwick.Games.Common;

/// <summary>A one-shot view: plays its intro, then its outro at once, and ends in "stateOutroComplete" for its owner to remove.</summary>
public class Intro : QW_BaseView
{
    /// <summary>"Intro" and "Outro", then the view's start.</summary>
    protected override void ViewStart()
    {
        _animationStates = ["Intro", "Outro"];
        base.ViewStart();
    }

    /// <summary>The intro has completed: the outro follows at once.</summary>
    protected override void UpdateIntroComplete() => PlayOutro("Outro");
}
