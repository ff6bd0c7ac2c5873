namespace Engine.Input;

/// <summary>A component that takes pointer messages for the collider on its object.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down over the collider.</summary>
    void OnPointerDown() { }

    /// <summary>The pointer came up after a down on this collider, wherever it now is.</summary>
    void OnPointerUp() { }

    /// <summary>The pointer moved onto the collider.</summary>
    void OnPointerEnter() { }

    /// <summary>The pointer moved off the collider.</summary>
    void OnPointerExit() { }

    /// <summary>Every frame while held after a down on this collider.</summary>
    void OnPointerDrag() { }
}
