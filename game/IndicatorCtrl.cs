using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>A column's sum under it, with a right or a wrong mark.</summary>
public sealed class IndicatorCtrl : Component
{
    public GameObject? R;
    public GameObject? W;
    public Text? number;

    public void setext(int num, bool right)
    {
        if (Live.Is(number)) number.text = num.ToString(CultureInfo.InvariantCulture);
        if (Live.Is(R)) R.SetActive(right);
        if (Live.Is(W)) W.SetActive(!right);
    }
}
