namespace Quillwick.Games.Common;

/// <summary>The colouring help card: its first page from "config/help/colouring/page1/text".</summary>
public class ColouringHelp : Help
{
    /// <summary>Fills the first page.</summary>
    protected override void SetupPages() => FillFirstPage("config/help/colouring/page1/text");
}
