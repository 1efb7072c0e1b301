using System.Collections;
using System.Numerics;
using Larkspan.Platform.UI;

/// <summary>
/// An arc of segments, copied from a radial template image, that fills by itself over <see cref="fillDuration"/>
/// seconds of game time from its start and then raises <see cref="onFuelFilled"/> once.
/// </summary>
public sealed class CircularProgressBar : Behaviour
{
    public Color m_MainColor = new(1f, 1f, 1f, 1f);
    public Color m_FillColor = new(0f, 1f, 0f, 1f);
    public int m_NumberOfSegments = 5;
    public float m_StartAngle = 40f;
    public float m_EndAngle = 320f;
    public float m_SizeOfNotch = 5f;
    public float m_FillAmount;
    public float fillDuration = 5f;
    public WiredEvent onFuelFilled = new();

    public Image? m_Image;
    public List<Image> m_ProgressToFill = new();
    public float m_SizeOfSegment;

    protected override void Awake()
    {
        m_Image = GetComponentInChildren<Image>(includeInactive: true);
        if (m_Image == null) throw new InvalidOperationException($"{SceneObject.Path}: a circular bar needs a template image");
        m_Image.color = m_MainColor;
        m_Image.SceneObject.SetActive(false);
        var n = m_NumberOfSegments;
        // Share of the full circle for one segment, after both ends and the gaps are taken off.
        // With the defaults: (1 - 0.111 - 0.111 - 4 * 0.0139) / 5 = 0.144, or 52 degrees.
        m_SizeOfSegment = ((1f - NormalizeAngle(m_StartAngle)) - NormalizeAngle(360f - m_EndAngle) - NormalizeAngle(m_SizeOfNotch) * (n - 1)) / n;
        if (n <= 0) return;
        for (var i = 0; i < n; i++)
        {
            var copy = Instantiate(m_Image.SceneObject, Transform);
            copy.Transform.Position = Transform.Position;
            // The template was switched off before copying, so each copy has to be switched on.
            copy.SetActive(true);
            copy.GetComponent<Image>()!.fillAmount = m_SizeOfSegment;
            var fill = FillImage(copy);
            fill.color = m_FillColor;
            m_ProgressToFill.Add(fill);
            // Each segment starts one segment plus one notch after the last: with the defaults at
            // -40, -97, -154 degrees and so on.
            var angle = -(m_StartAngle + i * (ConvertCircleFragmentToAngle(m_SizeOfSegment) + m_SizeOfNotch));
            copy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
        }
    }

    protected override void Start() => StartCoroutine(Fill());

    private IEnumerator Fill()
    {
        var elapsed = 0f;
        while (elapsed < fillDuration)
        {
            m_FillAmount = Math.Clamp(elapsed / fillDuration, 0f, 1f);
            var span = (m_EndAngle - m_StartAngle) / 360f;
            for (var i = 0; i < m_ProgressToFill.Count; i++) m_ProgressToFill[i].fillAmount = m_FillAmount * span - m_SizeOfSegment * i;
            elapsed += Time.DeltaTime;
            yield return null;
            // Raised by the bar's own duration, so a short fill still ends and a long one ends once.
            if (elapsed >= fillDuration) onFuelFilled.Invoke();
        }
        // Done is drawn done: the loop's last frame stops a little short of full.
        m_FillAmount = 1f;
        var whole = (m_EndAngle - m_StartAngle) / 360f;
        for (var i = 0; i < m_ProgressToFill.Count; i++) m_ProgressToFill[i].fillAmount = whole - m_SizeOfSegment * i;
    }

    public static float NormalizeAngle(float angle) => Math.Clamp(angle / 360f, 0f, 1f);

    public static float ConvertCircleFragmentToAngle(float fragment) => fragment * 360f;

    /// <summary>
    /// ClassicProgressBar uses this too, so both templates need their fill image on the first
    /// child.
    /// </summary>
    internal static Image FillImage(SceneObject segment)
    {
        var children = segment.Transform.Children;
        var fill = children.Count > 0 ? children[0].SceneObject.GetComponent<Image>() : null;
        return fill ?? throw new InvalidOperationException($"{segment.Path}: a bar segment needs a fill image as its first child");
    }
}
