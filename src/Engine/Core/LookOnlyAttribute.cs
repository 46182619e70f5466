namespace Engine;

/// <summary>
/// On an <c>Update</c> or <c>LateUpdate</c> override that only changes what is drawn, never what the
/// game is (a label turned to the camera, a colour that shimmers): the frame loop does not call it in
/// frames that are not drawn (<see cref="GameLoop.FrameIsDrawn"/>: headless). Such a hook must work
/// from the scene as it is, so that the next drawn frame shows it right however many were skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LookOnlyAttribute : Attribute
{
}
