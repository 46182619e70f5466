using Engine;

namespace MergeBox;

/// <summary>Keeps a ball's number inside the ball: long numbers get a smaller type size.</summary>
public class LabelFit : Component
{
    public float baseSize = 0.62f;
    /// <summary>Widest the text may be, in the ball's model units.</summary>
    public float maxWidth = 0.86f;
    TextMesh text;
    string fitted;

    protected override void Awake() => text = GetComponent<TextMesh>();

    protected override void LateUpdate()
    {
        if (text == null || ReferenceEquals(text.Text, fitted)) return;
        fitted = text.Text;
        text.CharacterSize = baseSize;
        float w = text.Size.X;
        if (w > maxWidth) text.CharacterSize = baseSize * maxWidth / w;
    }
}
