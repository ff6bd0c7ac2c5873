using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Scenes;

/// <summary>
/// Settings of a pointer-driven spring drag. The runtime has no 2D physics, so there is no body, drag or spring to set: the
/// drag task only moves the joint's object under the pointer while the primary button is held. Nothing starts the task.
/// </summary>
public class DragRigidBody2D : Component
{
    /// <summary>Drag distance along the pointer ray (the task takes its own argument).</summary>
    public float distance = 0.2f;

    /// <summary>Spring damping setting; unused.</summary>
    public float damper = 0.5f;

    /// <summary>Spring frequency setting; unused.</summary>
    public float frequency = 8f;

    /// <summary>Linear drag meant for the dragged body; unused without physics.</summary>
    public float drag = 1f;

    /// <summary>Angular drag meant for the dragged body; unused without physics.</summary>
    public float angularDrag = 5f;

    /// <summary>Unused.</summary>
    public bool attachToCenterOfMass;

    /// <summary>The object the spring joint sits on; the task moves it.</summary>
    public SceneObject? springJoint;

    /// <summary>The camera on this component's object, else the main camera.</summary>
    public Camera? FindCamera() => GetComponent<Camera>() ?? Camera.Main;

    /// <summary>A frame task: while the primary button is held, moves the joint's object to the pointer's point at <paramref name="dragDistance"/>.</summary>
    public IEnumerator DragObject(float dragDistance)
    {
        Camera? cam = FindCamera();
        while (Engine.Input.Input.PrimaryHeld)
        {
            if (cam is not null && springJoint is not null)
            {
                Vector3 p = cam.ScreenToWorldPoint(Engine.Input.Input.PointerPosition, dragDistance);
                springJoint.Position = p;
            }

            yield return null;
        }
    }
}
