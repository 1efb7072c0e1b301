/*
 * Builds its segments once in Awake by cloning an image found below the bar, and keeps the fill
 * image of each clone in a list. Update then spreads the one fill value over that list in order,
 * so other code only has to set m_FillAmount. Changing the segment count, notch or colours after
 * Awake has no effect on the row.
 */
using System.Numerics;
using Larkspan.Platform.UI;

/// <summary>A straight row of segments, copied from a template image, that follows <see cref="m_FillAmount"/> from the left.</summary>
public sealed class ClassicProgressBar : Behaviour
{
    public Color m_MainColor = new(1f, 1f, 1f, 1f);
    public Color m_FillColor = new(0f, 1f, 0f, 1f);
    public int m_NumberOfSegments = 5;
    public float m_SizeOfNotch = 5f;
    public float m_FillAmount;

    public RectTransform? m_RectTransform;
    public Image? m_Image;
    public List<Image> m_ProgressToFill = new();
    public float m_SizeOfSegment;

    protected override void Awake()
    {
        m_RectTransform = GetComponent<RectTransform>();
        m_Image = FirstImageBelow(SceneObject);
        if (m_RectTransform == null || m_Image == null) throw new InvalidOperationException($"{SceneObject.Path}: a straight bar needs a rectangle and a template image");
        m_Image.color = m_MainColor;
        // The template only serves to be cloned, so it is hidden, and each copy has to be switched
        // on again.
        m_Image.SceneObject.SetActive(false);
        var n = m_NumberOfSegments;
        m_SizeOfSegment = Width() / n;
        if (n <= 0) return;
        for (var i = 0; i < n; i++)
        {
            var copy = Instantiate(m_Image.SceneObject, Transform);
            copy.SetActive(true);
            copy.GetComponent<Image>()!.fillAmount = m_SizeOfSegment;
            var rect = copy.GetComponent<RectTransform>()!;
            rect.sizeDelta = rect.sizeDelta with { X = m_SizeOfSegment };
            // The integer n / 2 shifts the row left: with 5 segments of width 20 and a notch of 5,
            // the offsets are -40, -15, 10, 35 and 60.
            var offset = i * m_SizeOfSegment - m_SizeOfSegment * (n / 2) + i * m_SizeOfNotch;
            rect.anchoredPosition += new Vector2(offset, 0f);
            var fill = CircularProgressBar.FillImage(copy);
            fill.color = m_FillColor;
            m_ProgressToFill.Add(fill);
            var fillRect = fill.GetComponent<RectTransform>();
            if (fillRect != null) fillRect.sizeDelta = fillRect.sizeDelta with { X = m_SizeOfSegment };
        }
    }

    protected override void Update()
    {
        var n = m_ProgressToFill.Count;
        // With 5 segments at 0.5 the values are 2.5, 1.5, 0.5, -0.5 and -1.5: two full, one half,
        // two empty.
        for (var i = 0; i < n; i++) m_ProgressToFill[i].fillAmount = m_FillAmount * n - i;
    }

    public float ConvertFragmentToWidth(float fragment) => Width() * fragment;

    /// <summary>
    /// Relies on m_RectTransform, which Awake sets before its first call.
    /// </summary>
    private float Width() => m_RectTransform!.sizeDelta.X;

    /// <summary>The template is the first image below the bar, the bar's own image excluded.</summary>
    private static Image? FirstImageBelow(SceneObject bar)
    {
        foreach (var child in bar.Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
