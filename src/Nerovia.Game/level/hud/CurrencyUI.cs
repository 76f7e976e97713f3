using System.Text;

namespace Nerovia;

/// <summary>A balance, with a bar that shows how near it is to its maximum.</summary>
public sealed class CurrencyUI : UIObject<Currency>
{
    private const int WordsLength = 64;

    public required Text Label;
    public required Image Progress;

    /// <summary>Says that the store is full.</summary>
    public required Text Max;

    /// <summary>The badge of a doubled production.</summary>
    public required Node DoubleReward;
    public required Color FillingColor;
    public required Color FullColor;

    /// <summary>Amounts below it are written with one decimal, the others as big numbers.</summary>
    public float UseDoubleStringMinValue;
    public bool ShowLimit;

    private (long Tenths, double Limit) m_Written = (-1, 0);
    private readonly StringBuilder m_Builder = new();

    public override void Init(Currency value, object? userData = null)
    {
        base.Init(value, userData);
        // The balance grows by a character now and then, as in mid-battle, and its text would then make room for it.
        Label.KeepRoomFor(WordsLength);
        Draw();
    }

    public void SetDoubleRewardActive(bool active) => DoubleReward.Active = active;

    /// <summary>Shows the badge with the factor by which the production is raised.</summary>
    public void ShowRaisedIncome(float ratio)
    {
        DoubleReward.Active = true;
        DoubleReward.GetInChildren<Text>()?.Value = $"×{ratio:0.#}";
    }

    protected override void OnLateUpdate()
    {
        if (Value is not null)
            Draw();
    }

    private void Draw()
    {
        var (amount, limit) = (Value.Value, Value.MaxLimitValue);
        Max.Enabled = amount >= limit;
        Progress.Color = Max.Enabled ? FullColor : FillingColor;
        Progress.FillAmount = Max.Enabled ? 1 : (float)(amount / limit);

        var shown = ((long)Math.Round(amount * 10), limit);
        if (shown == m_Written)
            return;
        m_Written = shown;
        // A counter ticks on every frame of an idle screen: its words are written from characters, without a string.
        var text = m_Builder.Clear();
        Span<char> words = stackalloc char[WordsLength];
        // The decimal is formatted into characters first: as an interpolated string it cost an object at every change.
        if (amount >= UseDoubleStringMinValue)
            text.Append(Utility.Math.GetDoubleStringBuilder(amount));
        else if (amount.TryFormat(words, out int written, "F1"))
            text.Append(words[..written]);
        else
            text.Append(amount.ToString("F1"));
        if (ShowLimit)
            text.Append(" / ").Append(Utility.Math.GetDoubleStringBuilder(limit));
        if (text.Length <= WordsLength)
        {
            text.CopyTo(0, words, text.Length);
            Label.SetValue(words[..text.Length]);
        }
        else if (!text.Equals(Label.Value.Value.AsSpan()))
            Label.Value = text.ToString();
    }
}
