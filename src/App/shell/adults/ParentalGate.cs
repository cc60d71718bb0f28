using Duermevela.Host;
using Duermevela.Host.Events;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The adults' door: what leaves the app, or what a child should not change, sits behind it. It
/// opens for a three-second hold of its button, or for the right answer to a sum written in
/// words. A child who cannot read yet can only guess, and a wrong guess brings a new sum and
/// holds the answers for a few seconds, so tapping at random does not get through. Opening it
/// shows the parental panel; the gate then asks a new sum for the next time.
/// </summary>
public sealed class ParentalGate : Component
{
    private static readonly string[] NumberWords =
        ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez"];

    public const string HoldPrompt = "Mantén pulsado el botón tres segundos";
    public const string HoldTooShort = "Un poco más: mantén pulsado hasta que se llene.";
    public const string WrongAnswer = "Esa no es. Espera un momento y prueba con esta otra.";

    private readonly Callbacks opened = new();
    private Random random = new();
    private readonly List<int> choices = [];
    private float pausedFor;

    public HoldButton? holdButton;
    public TextLabel? questionLabel;
    public TextLabel? messageLabel;
    /// <summary>The answer choices, each showing a number in digits.</summary>
    public Button[] answerButtons = [];
    /// <summary>What the gate opens: the parental panel.</summary>
    public SceneObject? parentalPanel;
    /// <summary>Seconds the answers stay out of reach after a wrong one.</summary>
    public float wrongAnswerPause = 5f;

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

    /// <summary>True while the answers are held after a wrong one.</summary>
    public bool AnswersPaused => pausedFor > 0;

    /// <summary>The answer button at <paramref name="index"/> was pressed.</summary>
    public void OnAnswer(int index)
    {
        if (AnswersPaused) return;
        if (index >= 0 && index < choices.Count && choices[index] == Answer)
        {
            Open();
            return;
        }
        NewSum();
        Say(WrongAnswer);
        PauseAnswers(wrongAnswerPause);
    }

    protected override void OnFrame()
    {
        if (!AnswersPaused) return;
        pausedFor -= Engine.Time.DeltaTime;
        if (!AnswersPaused) PauseAnswers(0);
        // The loop may sleep between frames: the answers come back when the pause is over, not after.
        else Engine.RequestFrameWithin(pausedFor);
    }

    private void PauseAnswers(float seconds)
    {
        pausedFor = Math.Max(0, seconds);
        foreach (var button in answerButtons) button.Interactable = !AnswersPaused;
    }

    private void OnHoldTooShort() => Say(HoldTooShort);

    private void Open()
    {
        if (!parentalPanel.IsNone()) parentalPanel!.SetActive(true);
        NewSum();
        Say("");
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
