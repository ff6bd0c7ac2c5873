namespace Quillwick.Games.Common;

/// <summary>The swipe help card: its first page from "config/help/generic_swipe/page1/text".</summary>
public class GenericSwipeHelp : Help
{
    /// <summary>Fills the first page.</summary>
    protected override void SetupPages() => FillFirstPage("config/help/generic_swipe/page1/text");
}
