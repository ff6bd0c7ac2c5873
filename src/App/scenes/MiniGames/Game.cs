using Quillwick.Base;

namespace Quillwick.Games.Common;

/// <summary>The base of a game's main view: a plain view.</summary>
public class Game : QW_BaseView
{
}
