using Duermevela.Host;
using Duermevela.Host.Events;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The adults' door: what leaves the app, or what a child should not change, sits behind it. It
/// opens for a three-second hold of its button, or for the right answer to a sum written in
/// words (a child who cannot read yet cannot guess it but by chance, and a wrong guess brings a new
/// sum). Opening it shows the parental panel and hides the gate; each time the gate is shown again it asks again.
/// </summary>
public sealed class ParentalGate : Component
{
    private static readonly string[] NumberWords =
        ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez"];

    public const string HoldPrompt = "Mantén pulsado el botón tres segundos";
    public const string HoldTooShort = "Un poco más: mantén pulsado hasta que se llene.";
    public const string WrongAnswer = "Esa no es. Prueba con esta otra.";

    private readonly Callbacks opened = new();
    private Random random = new();
    private readonly List<int> choices = [];

    public HoldButton? holdButton;
    public TextLabel? questionLabel;
    public TextLabel? messageLabel;
    /// <summary>The answer choices, each showing a number in digits.</summary>
    public Button[] answerButtons = [];
    /// <summary>What the gate opens: the parental panel.</summary>
    public SceneObject? parentalPanel;

    /// <summary>The sum's answer now (for the adult: the number the words give).</summary>
    public int Answer { get; private set; }

    /// <summary>The numbers on the answer buttons, in their order.</summary>
    public IReadOnlyList<int> Choices => choices;

    public event Action Opened { add => opened.Add(value); remove => opened.Remove(value); }

    /// <summary>Makes the sums repeatable (tests, screenshots).</summary>
    public void UseSeed(int seed)
    {
        random = new Random(seed);
        NewSum();
    }

    protected override void OnCreated()
    {
        if (!holdButton.IsNone())
        {
            holdButton!.Held += Open;
            holdButton.ReleasedEarly += OnHoldTooShort;
        }
        for (int i = 0; i < answerButtons.Length; i++)
        {
            int index = i;
            answerButtons[i].Clicked += () => OnAnswer(index);
        }
    }

    protected override void OnEnabled()
    {
        Say("");
        NewSum();
    }

    protected override void OnDestroyed()
    {
        if (!holdButton.IsNone())
        {
            holdButton!.Held -= Open;
            holdButton.ReleasedEarly -= OnHoldTooShort;
        }
    }

    /// <summary>The answer button at <paramref name="index"/> was pressed.</summary>
    public void OnAnswer(int index)
    {
        if (index >= 0 && index < choices.Count && choices[index] == Answer)
        {
            Open();
            return;
        }
        NewSum();
        Say(WrongAnswer);
    }

    private void OnHoldTooShort() => Say(HoldTooShort);

    private void Open()
    {
        if (!parentalPanel.IsNone()) parentalPanel!.SetActive(true);
        SceneObject.SetActive(false);
        opened.Raise();
    }

    private void NewSum()
    {
        int a = random.Next(2, 10), b = random.Next(2, 10);
        Answer = a + b;
        if (questionLabel is { IsDestroyed: false } label)
            label.Text = $"¿Cuánto es {NumberWords[a]} más {NumberWords[b]}?";
        choices.Clear();
        choices.Add(Answer);
        while (choices.Count < Math.Max(1, answerButtons.Length))
        {
            int wrong = Answer + random.Next(-4, 5);
            if (wrong > 0 && !choices.Contains(wrong)) choices.Add(wrong);
        }
        // The right answer lands on any button with the same chance.
        for (int i = choices.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (choices[i], choices[j]) = (choices[j], choices[i]);
        }
        for (int i = 0; i < answerButtons.Length; i++)
            if (answerButtons[i].SceneObject.GetComponentInChildren<TextLabel>() is { } caption) caption.Text = choices[i].ToString();
    }

    private void Say(string text)
    {
        if (messageLabel is { IsDestroyed: false } label) label.Text = text;
    }
}
