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
        if (number is not null) number.text = num.ToString(CultureInfo.InvariantCulture);
        R?.SetActive(right);
        W?.SetActive(!right);
    }
}
