/*
 * Runs a timed tapping contest between the player and a soul, and pays soul fragments at its end.
 * Init loads the person's figures and the player's stats, then nothing moves until the first tap
 * reaches AbsorbBtnClick, which starts the clock, the soul's pulling routine and the light timer.
 * Taps and pulls both change mProgressMove, but only Play, run from OnUpdate, judges the result.
 * SetDurable and SetEndure each apply a lasting penalty once, when their value reaches zero. End
 * stops the routines, pays through GetAward and reports to GameAction.
 */
using System.Collections;

namespace Nerovia;

/// <summary>
/// The award property stays Normal until End sets a result. GetAward draws a prize for Winner, pays
/// a fixed amount for TimeOut and nothing for the rest.
/// </summary>
public enum ConceptGameOverAward
{
    Normal,
    Winner,
    TimeOut,
    Loser,
}

/// <summary>
/// The tug of war over a soul: each tap pushes the bar down by the player's power, the soul pulls it back up at its own
/// rhythm. The player wins at 0, loses at <see cref="ProgressTarget"/>, and is paid a little when time runs out. Fast
/// taps wear the machine, some taps tire the person, and a white-then-yellow light offers a triple tap to a held button.
/// </summary>
public sealed class DrawIdeaConceptGameLogic : Behaviour
{
    /// <summary>
    /// Progress runs down towards the player's win. A new game opens at 100 of 125, so the soul
    /// needs a net gain of 25 while the player must take off 100.
    /// </summary>
    public const float ProgressTarget = 125;
    public const float ProgressStart = 100;
    private const float BaseTime = 30;
    private const float BasePower = 6;
    private const float TapLock = 0.3f;
    /// <summary>
    /// Added to the tap lock, this sets what counts as a fast tap: a gap under 0.3 + 0.15 = 0.45
    /// seconds since the last one.
    /// </summary>
    private const float FastTapMargin = 0.15f;
    private const int BaseDurable = 100;
    private const int BaseEndure = 100;
    private const float EndureChance = 0.35f;
    private const float EndureChanceCeiling = 0.8f;
    private const float CritFactor = 3;
    private const float WhiteSeconds = 0.64f;
    private const float YellowSeconds = 0.5f;
    private const float EffectSeconds = 2;
    private const int TimeOutFragments = 10;
    private const int GoldFragments = 60;

    private static readonly Sound s_Leave = "event:/UI/UISound_StoreBtn";

    public required Image Building;
    public required List<Sprite> BuildingStyleList;
    public required Image Status;
    public required List<Sprite> StatusStyleList;
    public required Image Character;
    public required Image CollectEffect;
    public required List<Sprite> CollectEffectStyleList;
    public required Button CloseBtn;
    public required Image Slider;
    public required DrawIdeaGameButton GameButton;
    public required Template SoulTemplate;
    public required Node EffectContainer;
    public required ConceptNoviceGuide ConceptNovice;
    public required Button EnterBtn;
    public required Node GamePanel;
    public required Node ReWardPanel;
    public required Node OrdinaryRewardPanel;
    public required Node GoldRewardPanel;
    public required Text DurableText;
    public required Text EndureText;
    public required Text TimerText;
    public required Text DownTimeText;

    /// <summary>
    /// Chances in percent for the prizes of 30, 40, 45, 50 and 60 fragments, in that order. They
    /// must add up to 100, because DrawFragments rolls from 1 to 100 against their running sum.
    /// </summary>
    private readonly int[] m_Weights = new int[5];
    /// <summary>
    /// Holds the soul's pull and the tap locks, so that End can stop them together. The routines
    /// that remove tap effects are left out and still run after the game.
    /// </summary>
    private readonly List<Routine> m_Routines = [];
    private List<Sprite> m_CharacterSprites = [];
    private SoulFragmentConfig? m_Config;
    private float m_PlayerAtkSpace = TapLock;
    private float m_EnemyAtkSpace;
    private float m_SoulStrength;
    private float m_PausedStrength;
    private int m_BuildingDurableCopy;
    private int m_CharacterEndureCopy;
    private int m_MostClickTime;
    private double m_OldClickTime;
    private double m_NowClickTime;
    /// <summary>
    /// False from the moment of a tap until its lock has run out. StepLights reads it to tell a
    /// button that is still held from one that was only just tapped.
    /// </summary>
    private bool m_IsOldClickFinish;
    private float m_StartWhiteLightTime;
    private float m_WhiteLightWaitingTime;
    private float m_YellowLightWaitingTime;
    /// <summary>
    /// The ceiling for the chance that a tap tires the person: 0.8 as a rule, raised to 1 when the
    /// white light comes on.
    /// </summary>
    private float m_MaxEndureRadom = EndureChanceCeiling;
    /// <summary>
    /// The picture state last shown for each image: 0 building, 1 character, 2 collect effect, 3
    /// status. Entries begin at 0, so SetState changes no sprite until a state first leaves 0.
    /// </summary>
    private int[] m_States = new int[4];

    public DrawIdeaPerson m_DrawPerson { get; private set; }
    public float mProgressMove { get; private set; } = ProgressStart;
    public float mTimer { get; private set; }
    public float mSaveTime { get; private set; }
    public float mPlayerAttack { get; private set; }
    public float mEnemyAttack => m_SoulStrength;
    public float mEnemyInterval => m_EnemyAtkSpace;
    public int ClickTimes { get; private set; }
    public int Durable { get; private set; }
    public int Endure { get; private set; }
    public float mEndureRadom { get; private set; } = EndureChance;
    public bool mGameStart { get; private set; }
    public bool mIsGameOver { get; private set; }
    public bool IsCanCrits { get; private set; } = true;
    public bool IsCrits { get; private set; }
    public bool IsDurableZero { get; private set; }
    public bool IsEndureZero { get; private set; }
    public bool IsStarCritesTime { get; private set; }
    public bool IsWhiteState { get; private set; }
    public bool IsYellowState { get; private set; }
    public ConceptGameOverAward award { get; private set; }
    public int awardFragment { get; private set; }

    /// <summary>Runs when the game ends, with false: no more drawing until the cooldown is over.</summary>
    public Action<bool>? GameAction;

    private static UserData Player => UserData.Instance;
    /// <summary>
    /// The share of the time still left, from 1 down to 0. The test avoids a division by zero
    /// before Init has set the total.
    /// </summary>
    private float TimeShare => mSaveTime > 0 ? mTimer / mSaveTime : 0;

    /// <summary>Sets the game up for one person; the first tap starts it.</summary>
    public void Init(DrawIdeaPerson person, Action<bool>? gameAction)
    {
        (m_DrawPerson, GameAction) = (person, gameAction);
        // A person without a config still gets a playable game: strength 2, a pull every 0.2
        // seconds and no character pictures.
        m_Config = Databases.Get<SoulFragmentDatabase>().FindSoulFragmentConfig(person);
        m_SoulStrength = m_Config?.DrawIdeaAtk ?? 2;
        m_EnemyAtkSpace = m_Config?.DrawIdeaInterval ?? 0.2f;
        m_CharacterSprites = m_Config?.CharacterSprites ?? [];
        // The first picture is set by hand because SetState would skip it, state 0 being the
        // recorded one already.
        if (m_CharacterSprites.Count > 0)
            Character.Sprite = m_CharacterSprites[0];
        // The total is kept beside the running timer, since TimeShare needs both for the collect
        // effect and the prize draw. Progress, tap count and flags are not set here: they rely on
        // the values of a fresh instance.
        mTimer = mSaveTime = BaseTime + (float)Player.GetStatValue(StatType.DrawIdeaGameTime);
        mPlayerAttack = BasePower + (float)Player.GetStatValue(StatType.DrawIdeaPower);
        // The starting values are kept as divisors, so that wear is judged as a share and a player
        // with better stats passes the same picture thresholds.
        Durable = m_BuildingDurableCopy =
            BaseDurable + (int)Math.Round(Player.GetStatValue(StatType.DrawIdeaMachineDurable));
        Endure = m_CharacterEndureCopy =
            BaseEndure + (int)Math.Round(Player.GetStatValue(StatType.DrawIdeaPersonEndure));
        (ReWardPanel.Active, GamePanel.Active) = (false, true);
        Slider.FillAmount = mProgressMove / ProgressTarget;
        CloseBtn.OnClick = AskToLeave;
        EnterBtn.OnClick = () => Node.GetInParents<Dialog>()?.Hide();
        // The first tap is always a triple one.
        ArmCrit();
        GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.Yellow);
        GameButton.onClick = AbsorbBtnClick;
        (m_Weights[0], m_Weights[1], m_Weights[2], m_Weights[3], m_Weights[4]) = (50, 20, 15, 10, 5);
        if (!Player.HasPlayConceptGame)
        {
            ConceptNovice.UseGuide();
            Player.HasPlayConceptGame = true;
        }
    }

    /// <summary>
    /// Handles one tap in a fixed order: wear first, then the hit, then the end of a triple. A
    /// machine that breaks on this tap therefore already weakens this hit.
    /// </summary>
    public void AbsorbBtnClick()
    {
        if (mIsGameOver)
            return;
        m_IsOldClickFinish = false;
        mGameStart = true;
        ClickTimes++;
        if (ClickTimes == 1)
        {
            // With no earlier tap to measure from, both times are set to now and the first tap
            // cannot count as a fast one.
            m_OldClickTime = m_NowClickTime = Time.Now;
            m_Routines.Add(StartRoutine(SoulPull()));
            StartLightTimer();
            if (!IsCrits)
                GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.Normal);
        }
        else
        {
            (m_OldClickTime, m_NowClickTime) = (m_NowClickTime, Time.Now);
            if (m_NowClickTime - m_OldClickTime < m_PlayerAtkSpace + FastTapMargin)
            {
                // Counts fast taps in a row; one slow tap clears it. With the 1 point that each
                // tap costs further down, the first two fast taps cost 2 each, the next two 6 each
                // and later ones 10 each.
                m_MostClickTime++;
                SetDurable(
                    Durable
                        - (
                            m_MostClickTime switch
                            {
                                <= 2 => 1,
                                <= 4 => 5,
                                _ => 9,
                            }
                        )
                );
            }
            else
                m_MostClickTime = 0;
        }
        SetDurable(Durable - 1);
        // The chance begins at 0.35 and is raised by Play, so tapping tires the person more often
        // as the game goes on.
        if (Utility.Random.GetRandomDouble() < mEndureRadom)
            SetEndure(Endure - 2);
        // At base power with the triple armed, the first tap takes off 6 × 3 = 18.
        mProgressMove -= mPlayerAttack;
        bool crit = IsCrits;
        if (crit)
        {
            IsCrits = false;
            // Undoes the factor that ArmCrit applied, so the triple lasts for one hit. The effect
            // below uses the copy of the flag taken before it was cleared.
            mPlayerAttack /= CritFactor;
            if (ClickTimes == 1)
                GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.Normal);
        }
        ShowEffect(crit ? 1.5f : 1);
        GameButton.interactable = false;
        m_Routines.Add(StartRoutine(TapLockCo()));
    }

    protected override void OnUpdate()
    {
        // Until the first tap, after the end and during a pause the rules stand still, while the
        // texts are still refreshed.
        if (mGameStart && !mIsGameOver && TimeSystem.GameTimeScale > 0)
            Play();
        DurableText.Value = $"{Durable}";
        EndureText.Value = $"{Endure}";
        TimerText.Value = $"{(int)(mTimer / 60):00}:{(int)(mTimer % 60):00}";
    }

    /// <summary>
    /// Advances the game by one frame. Time is checked before progress, so if both run out in the
    /// same frame the result is TimeOut, even with the bar at 0.
    /// </summary>
    private void Play()
    {
        mTimer -= TimeSystem.DeltaTime;
        SetState(
            2,
            CollectEffect,
            CollectEffectStyleList,
            TimeShare <= 0.3f ? 2
                : TimeShare <= 0.6f ? 1
                : 0
        );
        if (mTimer <= 0)
        {
            mTimer = 0;
            End(ConceptGameOverAward.TimeOut);
            return;
        }
        // Rises by 0.001 a frame, about 450 frames from 0.35 to 0.8. When the ceiling drops back
        // from 1, a higher chance is cut down to it here.
        mEndureRadom = mEndureRadom >= m_MaxEndureRadom ? m_MaxEndureRadom : mEndureRadom + 0.001f;
        if (IsCanCrits)
            StepLights(Time.DeltaTime);
        float share = mProgressMove / ProgressTarget;
        Slider.FillAmount = share;
        SetState(3, Status, StatusStyleList, StateOf(share));
        if (mProgressMove >= ProgressTarget)
            End(ConceptGameOverAward.Loser);
        else if (mProgressMove <= 0)
            End(ConceptGameOverAward.Winner);
    }

    /// <summary>
    /// Moves the light through its cycle: a wait of 1.5 to 2.1 seconds, white with a countdown,
    /// then yellow. IsWhiteState stays true through yellow as well, because it is what lets the
    /// later steps run.
    /// </summary>
    internal void StepLights(float dt)
    {
        if (IsStarCritesTime && (m_StartWhiteLightTime -= dt) <= 0)
        {
            IsStarCritesTime = false;
            IsWhiteState = true;
            m_MaxEndureRadom = 1;
            GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.White);
            DownTimeText.Node.Active = true;
            m_WhiteLightWaitingTime = 0;
        }
        if (!IsWhiteState)
            return;
        m_WhiteLightWaitingTime += dt;
        if (m_WhiteLightWaitingTime <= WhiteSeconds)
        {
            // Turns elapsed time into a countdown in steps of 0.2 seconds: 0 gives 3, 0.2 gives 2
            // and 0.4 gives 1.
            DownTimeText.Value = $"{Math.Round((0.6 - m_WhiteLightWaitingTime) / 0.2, MidpointRounding.ToEven)}";
            return;
        }
        DownTimeText.Node.Active = false;
        if (!IsYellowState)
        {
            IsYellowState = true;
            GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.Yellow);
        }
        // A missed yellow light restarts the cycle without a reward. To earn the triple, the
        // button must be down during yellow and the last tap's lock must be over; the hit itself
        // waits for the next tap.
        if (m_YellowLightWaitingTime > YellowSeconds)
            ResetLights();
        else if (GameButton.DownState && m_IsOldClickFinish)
        {
            ArmCrit();
            ResetLights();
        }
        m_YellowLightWaitingTime += dt;
    }

    /// <summary>Makes the next tap a triple one. A tap that is armed already stays armed once, not thrice over.</summary>
    private void ArmCrit()
    {
        if (IsCrits)
            return;
        // The flag and the tripled power change together, and AbsorbBtnClick reverts both.
        // Changing one alone would leave the player's power wrong for the rest of the game.
        IsCrits = true;
        mPlayerAttack *= CritFactor;
    }

    private void ResetLights()
    {
        (IsWhiteState, IsYellowState) = (false, false);
        m_MaxEndureRadom = EndureChanceCeiling;
        StartLightTimer();
        m_YellowLightWaitingTime = 0;
        GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.Normal);
    }

    private void StartLightTimer() =>
        (IsStarCritesTime, m_StartWhiteLightTime) = (true, Utility.Random.GetRandom(1.5f, 2.1f));

    /// <summary>
    /// Once the value has reached zero, later calls return at once, so the loss of power below is
    /// applied a single time.
    /// </summary>
    private void SetDurable(int value)
    {
        if (IsDurableZero)
            return;
        Durable = Math.Max(0, value);
        SetState(0, Building, BuildingStyleList, StateOf((float)Durable / m_BuildingDurableCopy));
        if (Durable > 0)
            return;
        IsDurableZero = true;
        // Scaling the current power, rather than setting it, keeps an armed triple in step: 18
        // becomes 13.5, and dividing by 3 after the hit leaves 4.5, which is 0.75 of 6.
        mPlayerAttack *= 0.75f;
        // Stops StepLights for the rest of the game, so the flags, the button and the countdown
        // must be cleared here.
        IsCanCrits = false;
        (IsStarCritesTime, IsWhiteState, IsYellowState) = (false, false, false);
        GameButton.SetButtonShow(DrawIdeaGameButton.ButtonStyle.ZeroDurable);
        DownTimeText.Node.Active = false;
    }

    internal void SetEndure(int value)
    {
        if (IsEndureZero)
            return;
        Endure = Math.Max(0, value);
        SetState(1, Character, m_CharacterSprites, StateOf((float)Endure / m_CharacterEndureCopy));
        if (Endure > 0)
            return;
        IsEndureZero = true;
        // The soul pulls 1.5 times as hard at 0.6 of the interval, which is 2.5 times the pull per
        // second. With the fallback figures, 2 every 0.2 seconds becomes 3 every 0.12, or 10 a
        // second becomes 25.
        m_SoulStrength *= 1.5f;
        m_EnemyAtkSpace *= 0.6f;
    }

    private static int StateOf(float share) =>
        share > 0.7f ? 0
        : share > 0.4f ? 1
        : 2;

    /// <summary>
    /// Changes the sprite only when the state changes. A state beyond the end of the list is
    /// recorded, but the image keeps its last picture.
    /// </summary>
    private void SetState(int which, Image image, List<Sprite> sprites, int state)
    {
        if (m_States[which] == state)
            return;
        m_States[which] = state;
        if (state < sprites.Count)
            image.Sprite = sprites[state];
    }

    private IEnumerator SoulPull()
    {
        // Has no exit of its own: End stops it through m_Routines. Strength and interval are read
        // afresh on each round, so a tired person or the leave prompt affects the next pull.
        while (true)
        {
            mProgressMove += m_SoulStrength;
            yield return Wait.Seconds(m_EnemyAtkSpace);
        }
    }

    private IEnumerator TapLockCo()
    {
        GameButton.SetPressedState();
        yield return Wait.Seconds(m_PlayerAtkSpace);
        GameButton.SetNoPressedState();
        m_IsOldClickFinish = true;
        if (!mIsGameOver)
            GameButton.interactable = true;
    }

    private void ShowEffect(float scale)
    {
        var effect = SoulTemplate.Instantiate(EffectContainer);
        effect.Scale = new Vector2(scale);
        StartRoutine(Expire(effect));
    }

    private static IEnumerator Expire(Node effect)
    {
        yield return Wait.Seconds(EffectSeconds);
        effect.Destroy();
    }

    /// <summary>Stops the soul for as long as the player is asked whether to leave, and gives it back as it was.</summary>
    private void AskToLeave()
    {
        // Leaving from this prompt does not go through End, so this path neither pays fragments
        // nor starts the cooldown. Both answers must resume time, and only staying needs the
        // strength restored.
        TimeSystem.Pause();
        (m_PausedStrength, m_SoulStrength) = (m_SoulStrength, 0);
        s_Leave.Play();
        TipDialog.Show(
            TipType.Warning,
            "[DrawIdeaConceptGameLogic.AreYouSureExit]".Localized(),
            new BtnItem(
                "[DrawIdeaConceptGameLogic.SureExit]".Localized(),
                () =>
                {
                    TimeSystem.Resume();
                    Node.GetInParents<Dialog>()?.Hide();
                }
            ),
            new BtnItem(
                "[DrawIdeaConceptGameLogic.No]".Localized(),
                () =>
                {
                    m_SoulStrength = m_PausedStrength;
                    TimeSystem.Resume();
                }
            )
        );
    }

    private void End(ConceptGameOverAward result)
    {
        // Set first, so that taps are refused from here on. The result must be stored before
        // GetAward, which chooses the payment by it.
        mIsGameOver = true;
        award = result;
        m_Routines.ForEach(routine => routine.Stop());
        mGameStart = false;
        GameButton.interactable = false;
        GetAward();
        GamePanel.Active = false;
        ReWardPanel.Active = true;
        ReWardPanel.Scale = Vector2.Zero;
        ReWardPanel.TweenScale(1, 0.3f);
        // The cooldown starts after every result, a loss included.
        Player.UserWorld.IsDrawIdeaCDEnd = false;
        GameAction?.Invoke(false);
        Player.AnalyzeData.EventKey(Counters.UseDrawIdeas, 1);
    }

    private void GetAward()
    {
        awardFragment = award switch
        {
            ConceptGameOverAward.Winner => DrawFragments(),
            ConceptGameOverAward.TimeOut => TimeOutFragments,
            _ => 0,
        };
        // The top prize is recognised by its amount, so no other result may pay 60. Its panel
        // shows "1", while the full 60 is added to the player's fragments.
        bool gold = awardFragment == GoldFragments;
        (GoldRewardPanel.Active, OrdinaryRewardPanel.Active) = (gold, !gold);
        var panel = gold ? GoldRewardPanel : OrdinaryRewardPanel;
        if (gold)
        {
            panel.Find("RewardIcon1")?.Get<Image>()?.Sprite = m_Config?.SoulSpriteGold;
            panel.Find("RewardIcon2")?.Get<Image>()?.Sprite = m_Config?.SoulSpriteOrdinary;
        }
        else
            panel.Find("RewardIcon")?.Get<Image>()?.Sprite = m_Config?.SoulSpriteOrdinary;
        panel.Find("Value")?.Get<Text>()?.Value = gold ? "1" : $"{awardFragment}";
        if (Player.DrawIdeaFragments.TryGetValue(m_DrawPerson, out int held))
            Player.DrawIdeaFragments[m_DrawPerson] = int.CreateSaturating((long)held + awardFragment);
    }

    /// <summary>A quick win moves weight from the smallest prize to the largest, and so does a person worn out.</summary>
    public int DrawFragments()
    {
        int shift = TimeShare switch
        {
            >= 0.95f => 15,
            >= 0.85f => 12,
            >= 0.75f => 9,
            >= 0.65f => 6,
            >= 0.5f => 3,
            _ => 0,
        };
        // From above 0 to 0.25 of the starting endurance left adds 5 down to 1 to the shift, on
        // top of as much as 15 for time.
        float endure = (float)Endure / m_CharacterEndureCopy;
        shift += endure switch
        {
            > 0.25f => 0,
            > 0.2f => 1,
            > 0.15f => 2,
            > 0.1f => 3,
            > 0.05f => 4,
            > 0 => 5,
            _ => 0,
        };
        // Moving the same amount between the two keeps the sum at 100, and a shift of at most 20
        // leaves the first weight at 30 or more. The weights stay changed, so this should run once
        // a game.
        m_Weights[0] -= shift;
        m_Weights[4] += shift;
        int roll = Utility.Random.GetRandomInclusive(1, 100);
        int[] prizes = [30, 40, 45, 50];
        // With 0.76 of the time and 0.12 of the endurance left, the shift is 9 + 3 = 12 and the
        // weights are 38, 20, 15, 10 and 17. The bounds are then 38, 58, 73 and 83: a roll of 60
        // pays 45, and 84 or more falls through to the 60 fragments.
        int bound = 0;
        foreach (var (index, prize) in prizes.Index())
            if (roll <= (bound += m_Weights[index]))
                return prize;
        return GoldFragments;
    }
}
