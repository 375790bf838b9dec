using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ORVEN.ContentCompiler;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;

namespace ORVEN.Tests.Core.Content;

/// <summary>
/// Lists what keeps compiled content from carrying a whole game in both modes: partners, lawyers,
/// cases for every day's request of the busiest week, case analyzer questions that make the player
/// read the story, the newspaper and upgrade ids the game asks for by name, the tuning's curves and
/// table, the catalogue parts the records name, and every text key in both languages.
/// </summary>
internal static class ContentCheck
{
    public static readonly string[] UPGRADE_IDS =
    [
        "couch_adv", "table", "wifi", "cat", "dog", "chair_1", "chair_2", "chair_3",
        "laptop_lawyer", "briefcase", "paperweight", "lawyer_kit", "lamp",
    ];

    public static readonly string[] NEWS_IDS =
    [
        "Feature_DoingPoorly", "Filler_Variant0", "Upgrade_Lawyers", "Upgrade_AllUpgraded", "Upgrade_Placeholder",
        "Misc_ComeBackTomorrow", "Misc_RageOut",
    ];

    // Analyzer question keys: an amendment's own question is its id after the prefix.
    public const string QUESTION_PREFIX = "Content/Question/";
    public const string QUESTION_GOVERNMENT = "Content/Case/Question/Actor";
    public const string QUESTION_PRIVATE = "Content/Case/Question/NoRight";
    public const string ANSWER_YES = "Content/Case/Answer/Yes";

    /// <summary>
    /// Questions on one side of an amendment, named after it: answered Yes only on that amendment's
    /// cases, and No on those of its cases that are about another side.
    /// </summary>
    public static readonly string[] ASPECT_QUESTIONS =
        ["A1_Expression/Faith", "A5_DueProcess/Twice", "A5_DueProcess/Silence", "A6_FairTrial/Defense"];
    public const string ANSWER_NO = "Content/Case/Answer/No";

    /// <summary>
    /// Amendments whose ban binds private persons as well as the government: on their cases, who acted
    /// says nothing about the right.
    /// </summary>
    public static readonly string[] BINDS_PRIVATE_PERSONS = ["A13_Slavery"];

    private const int MAX_LAWYERS = ORVEN.Core.State.FirmState.MAX_LAWYERS;

    // Every week is played over this many shuffles of the cases: a game shuffles anew for every save.
    private const int SHUFFLES = 16;

    public static readonly Dictionary<GameMode, int[]> AMENDMENT_NUMBERS = new()
    {
        [GameMode.BoR] = [1, 2, 3, 4, 5, 6, 8],
        [GameMode.ORVEN] = [1, 2, 3, 4, 5, 6, 8, 13, 14, 15, 19, 26],
    };

    public static List<string> Problems(GameDB inFullDB, GameSettings inSettings, AvatarDB inAvatars,
        IReadOnlyDictionary<string, IStringBank> inLocales)
    {
        var problems = new List<string>();
        CheckTuning(inSettings, problems);
        foreach (GameMode mode in new[] { GameMode.ORVEN, GameMode.BoR })
        {
            GameDB filtered = inFullDB.Filter(new GameDB.FilterParams(mode));
            CheckMode(mode, filtered, inSettings, problems);
            CheckAnalyzer(inFullDB, filtered, mode, problems);
        }
        CheckUpgrades(inFullDB, problems);
        CheckAvatars(inFullDB, inAvatars, problems);
        foreach ((string code, IStringBank keys) in inLocales)
            foreach ((string where, string? text) in Texts(inFullDB))
                if (where.EndsWith("Name", StringComparison.Ordinal) && !string.IsNullOrEmpty(text) && !StringMacros.IsMacro(text, out _))
                    continue;   // a person's name, written as plain text
                else if (text is null || text.Length < 2 || text[0] != '#'
                    || !int.TryParse(text.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)
                    || !keys.Contains(key))
                    problems.Add("[" + code + "] no text for " + where + " (" + text + ")");
        return problems;
    }

    private static void CheckTuning(GameSettings inSettings, List<string> ioProblems)
    {
        if (inSettings.SpawnCurves.Count < inSettings.Days)
            ioProblems.Add("tuning: " + inSettings.SpawnCurves.Count + " spawn curves for " + inSettings.Days + " days");
        for (int i = 0; i < inSettings.SpawnCurves.Count; i++)
            if (!ReachesOne(inSettings.SpawnCurves[i]))
                ioProblems.Add("tuning: spawn curve " + i + " does not reach 1");
        if (inSettings.TutorialSpawnCurve is null || !ReachesOne(inSettings.TutorialSpawnCurve))
            ioProblems.Add("tuning: no tutorial spawn curve reaching 1");
        if (inSettings.AdditionalClientsPerAdLevel.Count < 3)
            ioProblems.Add("tuning: advertising table shorter than 3 levels");
    }

    private static bool ReachesOne(Stage.AnimationCurve inCurve) =>
        Math.Abs(inCurve.Evaluate(1f) - 1f) < 1e-6f && inCurve.Evaluate(0f) >= 0f;

    private static void CheckMode(GameMode inMode, GameDB inDB, GameSettings inSettings, List<string> ioProblems)
    {
        string m = inMode + ": ";
        var filter = new GameDB.FilterParams(inMode);

        var numbers = inDB.NumberList();
        numbers.Sort();
        if (!numbers.SequenceEqual(AMENDMENT_NUMBERS[inMode]))
            ioProblems.Add(m + "amendments " + string.Join(",", numbers));
        foreach (int number in numbers)
            if (!GameStats.STRING_ABBREV_PER_AMENDMENT.ContainsKey(number))
                ioProblems.Add(m + "no statistics abbreviation for amendment " + number);

        List<LawyerData> lawyers = inDB.LawyerList();
        if (lawyers.Count < 6)
            ioProblems.Add(m + "only " + lawyers.Count + " lawyers");
        var partners = lawyers.Where(l => l.PotentialPartner).ToList();
        if (partners.Count < 2)
            ioProblems.Add(m + "only " + partners.Count + " partners");
        foreach (LawyerData lawyer in lawyers)
        {
            for (int i = 0; i < lawyer.MaxLevel; i++)
                if (lawyer.GetAmendment(i) is not { } amendment || !amendment.Filter(filter))
                    ioProblems.Add(m + lawyer.ID + " learns an amendment outside the mode");
            if (!lawyer.PotentialPartner && lawyer.Cost <= 0)
                ioProblems.Add(m + lawyer.ID + " is free to hire");
        }
        if (!lawyers.Any(l => !l.PotentialPartner && l.Cost <= inSettings.StartingPrestige))
            ioProblems.Add(m + "no lawyer can be hired with the starting prestige");

        List<CaseData> cases = inDB.CaseList();
        foreach (CaseData caseData in cases)
        {
            if (caseData.Client.AvatarRarity <= 0)
                ioProblems.Add(m + caseData.ID + " has a client the catalogue cannot draw");
            if (caseData.IsValid && (caseData.Amendment is null || !caseData.Amendment.Filter(filter)))
                ioProblems.Add(m + caseData.ID + " names a right outside the mode");
        }
        int withRight = cases.Count(c => c.IsValid), withoutRight = cases.Count - withRight;

        foreach (LawyerData partner in partners)
        {
            if (partner.MaxLevel < 2)
                ioProblems.Add(m + "partner " + partner.ID + " argues fewer than 2 amendments");
            else if (!cases.Any(c => c.IsValid && c.Matches(partner.GetAmendment(0)!)))
                ioProblems.Add(m + "no first-day case for partner " + partner.ID);
        }
        if (withoutRight == 0)
            ioProblems.Add(m + "no first-day case without a right");

        // The busiest week the tuning can ask for: six lawyers and the largest ad every day; the first
        // day asks for one case of each kind, the last day for no unsolvable case.
        int needRight = 0, needNoRight = 0;
        var busiest = new SaveState { Firm = new ORVEN.Core.State.FirmState(new SaveCreationParams.FirmParams
        {
            Partner = partners.FirstOrDefault(),
            AdditionalLawyers = lawyers.Where(l => !l.PotentialPartner).Take(MAX_LAWYERS - 1).ToArray(),
        }) };
        for (int day = 0; day < inSettings.Days; day++)
        {
            SessionCtrl.CaseRequest request = Request(inSettings, day, busiest, BusiestAdLevel(inSettings));
            needRight += request.SolvableCases + request.UnsolvableCases;
            needNoRight += request.NoRightsCases;
        }
        if (withRight < needRight)
            ioProblems.Add(m + withRight + " cases with a right for " + needRight + " requested");
        if (withoutRight < needNoRight)
            ioProblems.Add(m + withoutRight + " cases without a right for " + needNoRight + " requested");

        CheckWeeks(m, inDB, inSettings, lawyers, partners, ioProblems);

        var articleIDs = new List<string>(NEWS_IDS);
        for (int day = 1; day <= inSettings.Days; day++)
            articleIDs.Add("Feature_Day" + day.ToString(CultureInfo.InvariantCulture));
        for (int level = 1; level <= inSettings.AdditionalClientsPerAdLevel.Count; level++)
            articleIDs.Add("Ad_Variant" + (level - 1).ToString(CultureInfo.InvariantCulture));
        foreach (UpgradeData? upgrade in inDB.Upgrades)
            if (upgrade!.ArticleID.Length > 0)
                articleIDs.Add(upgrade.ArticleID);
        var present = new HashSet<string>(inDB.Articles.Select(a => a!.ID), StringComparer.Ordinal);
        foreach (string id in articleIDs.Distinct())
            if (!present.Contains(id))
                ioProblems.Add(m + "no news article " + id);
        if (inDB.ArticleList(NewsArticleType.Filler).Count == 0)
            ioProblems.Add(m + "no filler articles");
    }

    private static void CheckWeeks(string m, GameDB inDB, GameSettings inSettings, List<LawyerData> inLawyers,
        List<LawyerData> inPartners, List<string> ioProblems)
    {
        List<LawyerData> hires = inLawyers.Where(l => !l.PotentialPartner)
            .OrderBy(l => l.Cost).ThenBy(l => l.ID, StringComparer.Ordinal).ToList();
        foreach (LawyerData partner in inPartners)
        {
            // A firm that starts with its partner alone, buys no ads and hires the cheapest lawyer it can afford.
            for (int shuffle = 0; shuffle < SHUFFLES; shuffle++)
                if (PlayWeek(inDB, inSettings, partner, [], hires, 0, shuffle) is { } shortage)
                {
                    ioProblems.Add(m + "a growing firm with partner " + partner.ID + " (shuffle " + shuffle + ") " + shortage);
                    break;
                }

            // The most clients the tuning can ask for: six lawyers from the first morning, the largest ad every day.
            bool reported = false;
            foreach (LawyerData[] team in Teams(hires, MAX_LAWYERS - 1))
                for (int shuffle = 0; shuffle < SHUFFLES && !reported; shuffle++)
                    if (PlayWeek(inDB, inSettings, partner, team, hires, BusiestAdLevel(inSettings), shuffle) is { } shortage)
                    {
                        ioProblems.Add(m + "the busiest week with partner " + partner.ID + " and "
                            + string.Join(", ", team.Select(l => l.ID)) + " (shuffle " + shuffle + ") " + shortage);
                        reported = true;
                    }
        }
    }

    /// <summary>The advertising level that brings the most clients; 0 without an advertising table.</summary>
    private static int BusiestAdLevel(GameSettings inSettings)
    {
        IReadOnlyList<int> table = inSettings.AdditionalClientsPerAdLevel;
        int best = 0;
        for (int level = 1; level <= table.Count; level++)
            if (best == 0 || table[level - 1] > table[best - 1])
                best = level;
        return best;
    }

    /// <summary>The day's request as the client manager makes it, before returning clients take their share.</summary>
    private static SessionCtrl.CaseRequest Request(GameSettings inSettings, int inDay, SaveState inSave, int inAdLevel)
    {
        var request = new SessionCtrl.CaseRequest { SolvableCases = 1, NoRightsCases = 1 };
        if (inDay > 0)
        {
            inSave.Spawner.AdLevel = inAdLevel;
            request = new SessionCtrl.CaseRequest();
            inSettings.PopulateRequest(ref request, inSettings.CalculateNumClients(inDay, inSave), inSave);
        }
        if (inDay == inSettings.Days - 1)
        {
            request.SolvableCases += request.UnsolvableCases;
            request.UnsolvableCases = 0;
        }
        return request;
    }

    /// <summary>Every way to pick <paramref name="inSize"/> lawyers (all of them when there are fewer).</summary>
    private static IEnumerable<LawyerData[]> Teams(List<LawyerData> inHires, int inSize)
    {
        int size = Math.Min(inSize, inHires.Count);
        var picked = new int[size];
        for (int i = 0; i < size; i++)
            picked[i] = i;
        while (true)
        {
            yield return picked.Select(i => inHires[i]).ToArray();
            int slot = size - 1;
            while (slot >= 0 && picked[slot] == inHires.Count - size + slot)
                slot--;
            if (slot < 0)
                yield break;
            picked[slot]++;
            for (int i = slot + 1; i < size; i++)
                picked[i] = picked[i - 1] + 1;
        }
    }

    /// <summary>
    /// Plays the case selection of a whole game by the firm's rules: every day's request is filled from the
    /// cases not seen yet (solvable ones the firm can argue, unsolvable ones it could learn in time, no-right
    /// ones), every case is won or correctly refused, each lawyer learns one amendment a night, and a firm
    /// short of six lawyers hires the cheapest it can afford. Returns what the first day short of cases
    /// lacked, or null. An unsolvable place counts only on a day some amendment is still to be learned:
    /// a firm that argues everything it could learn is never offered one, whatever the content.
    /// </summary>
    private static string? PlayWeek(GameDB inDB, GameSettings inSettings, LawyerData inPartner, LawyerData[] inTeam,
        List<LawyerData> inHires, int inAdLevel, int inShuffle)
    {
        var firm = new ORVEN.Core.State.FirmState(new SaveCreationParams.FirmParams
        {
            Partner = inPartner,
            Prestige = inSettings.StartingPrestige,
            AdditionalLawyers = inTeam.Length > 0 ? inTeam : null,
        });
        firm.Refresh();
        var save = new SaveState { Firm = firm };
        var available = new List<CaseData>();
        inDB.GetCases(ref available);
        var random = new Random(inShuffle);
        for (int i = available.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (available[i], available[j]) = (available[j], available[i]);
        }

        for (int day = 0; day < inSettings.Days; day++)
        {
            SessionCtrl.CaseRequest request = Request(inSettings, day, save, inAdLevel);
            SessionCtrl.CaseRequest asked = request;
            HashSet<string> learnable = Learnable(firm, inHires, inSettings.Days - (day + 1));
            bool anyUnsolvable = learnable.Any(id => inDB.GetAmendment(id) is { } amendment && !firm.CanResolve(amendment));

            for (int i = available.Count - 1; i >= 0 && request.TotalCases > 0; i--)
            {
                CaseData caseData = available[i];
                if (caseData.Client.AvatarRarity <= 0)
                    continue;
                caseData.RefreshSolvability(firm);
                bool take = caseData.Solvability switch
                {
                    CaseSolvability.Solvable => request.SolvableCases > 0 && request.SolvableCases-- > 0,
                    CaseSolvability.Unsolvable => request.UnsolvableCases > 0 && learnable.Contains(caseData.AmendmentID!) && request.UnsolvableCases-- > 0,
                    _ => request.NoRightsCases > 0 && request.NoRightsCases-- > 0,
                };
                if (!take)
                    continue;
                available.RemoveAt(i);
                firm.Prestige += caseData.Solvability switch
                {
                    CaseSolvability.Solvable => 100,
                    CaseSolvability.NoRight => inSettings.GetPrestigeChangeRejected(new ORVEN.Core.State.ClientState(caseData)),
                    _ => 0,
                };
            }

            int lacking = request.SolvableCases + request.NoRightsCases + (anyUnsolvable ? request.UnsolvableCases : 0);
            if (lacking > 0)
                return "lacks " + lacking + " of " + asked.TotalCases + " cases on day " + (day + 1)
                    + " (solvable " + request.SolvableCases + ", unsolvable " + (anyUnsolvable ? request.UnsolvableCases : 0)
                    + ", without a right " + request.NoRightsCases + ")";

            var slots = firm.GetLawyersArray();
            foreach (var lawyer in slots)
                if (lawyer?.Data is { } data && lawyer.Level < data.MaxLevel)
                    lawyer.Level++;
            foreach (LawyerData candidate in inHires)
            {
                if (firm.IsHired(candidate) || candidate.Cost > firm.Prestige || firm.NumLawyers >= MAX_LAWYERS)
                    continue;
                firm.Prestige -= candidate.Cost;
                firm.HireLawyer(candidate, false, -1);
                break;
            }
            firm.Refresh();
        }
        return null;
    }

    /// <summary>
    /// The amendments the firm could still come to argue: the next ones of every hired lawyer, one a night,
    /// and while a desk is free the first ones of every lawyer it could hire.
    /// </summary>
    private static HashSet<string> Learnable(ORVEN.Core.State.FirmState inFirm, List<LawyerData> inHires, int inDaysLeft)
    {
        var learnable = new HashSet<string>(StringComparer.Ordinal);
        if (inDaysLeft <= 0)
            return learnable;
        foreach (var lawyer in inFirm.GetLawyersArray())
            if (lawyer?.Data is { } data)
                for (int i = lawyer.Level; i < Math.Min(Math.Min(lawyer.Level + inDaysLeft, 4), data.MaxLevel); i++)
                    learnable.Add(data.GetAmendment(i)!.ID);
        if (inFirm.NumLawyers < MAX_LAWYERS)
            foreach (LawyerData candidate in inHires)
                if (!inFirm.IsHired(candidate))
                    for (int i = 0; i < Math.Min(Math.Min(inDaysLeft, 4), candidate.MaxLevel); i++)
                        learnable.Add(candidate.GetAmendment(i)!.ID);
        return learnable;
    }

    /// <summary>
    /// The case analyzer's questions: each a question with Yes and No for answers; an amendment's question
    /// answered Yes exactly on that amendment's cases and only in a mode that has it; the who-acted questions
    /// answered as the case's right says (except where the amendment binds private persons too); and never
    /// two questions that both give the case's own answer away.
    /// </summary>
    public static void CheckAnalyzer(GameDB inFullDB, GameDB inDB, GameMode inMode, List<string> ioProblems)
    {
        string m = inMode + ": ";
        var filter = new GameDB.FilterParams(inMode);
        int yes = StringMacros.StringToHash(ANSWER_YES), no = StringMacros.StringToHash(ANSWER_NO);
        int government = StringMacros.StringToHash(QUESTION_GOVERNMENT), privateOnly = StringMacros.StringToHash(QUESTION_PRIVATE);
        var amendmentOf = new Dictionary<int, AmendmentData>();
        foreach (AmendmentData? amendment in inFullDB.Amendments)
            amendmentOf[StringMacros.StringToHash(QUESTION_PREFIX + amendment!.ID)] = amendment;
        var aspectOf = new Dictionary<int, AmendmentData>();
        foreach (string aspect in ASPECT_QUESTIONS)
            aspectOf[StringMacros.StringToHash(QUESTION_PREFIX + aspect)] = inFullDB.Amendments.Single(a => aspect.StartsWith(a!.ID + "/", StringComparison.Ordinal))!;

        foreach (CaseData caseData in inDB.CaseList())
        {
            string c = m + caseData.ID;
            bool bindsPrivate = caseData.IsValid && BINDS_PRIVATE_PERSONS.Contains(caseData.AmendmentID);
            int own = 0, previous = 0;
            foreach ((string name, QuestionData? q) in new[] { ("question1", caseData.Question1), ("question2", caseData.Question2) })
            {
                if (q is null || !StringMacros.IsMacro(q.Question, out int question)
                    || !StringMacros.IsMacro(q.Correct, out int correct) || !StringMacros.IsMacro(q.Incorrect, out int incorrect)
                    || !(correct == yes && incorrect == no || correct == no && incorrect == yes))
                {
                    ioProblems.Add(c + " " + name + " is not a question answered Yes or No");
                    continue;
                }
                bool answer = correct == yes;
                if (question == previous)
                    ioProblems.Add(c + " asks the same question twice");
                previous = question;

                if (amendmentOf.TryGetValue(question, out AmendmentData? asked))
                {
                    if (!asked.Filter(filter))
                        ioProblems.Add(c + " " + name + " asks about " + asked.ID + ", outside the mode");
                    if (answer != caseData.Matches(asked))
                        ioProblems.Add(c + " answers the " + asked.ID + " question " + (answer ? "Yes" : "No"));
                    if (caseData.Matches(asked))
                        own++;
                }
                else if (aspectOf.TryGetValue(question, out AmendmentData? side))
                {
                    if (!side.Filter(filter))
                        ioProblems.Add(c + " " + name + " asks about " + side.ID + ", outside the mode");
                    if (answer && !caseData.Matches(side))
                        ioProblems.Add(c + " answers a question on " + side.ID + " Yes");
                    if (answer)
                        own++;
                }
                else if (question == government)
                {
                    if (!bindsPrivate && answer != caseData.IsValid)
                        ioProblems.Add(c + " answers the government question " + (answer ? "Yes" : "No"));
                    // "Yes, the government acted" repeats a right case's own Yes; on a case without a right
                    // both who-acted questions ask the same thing.
                    if (answer || !caseData.IsValid)
                        own++;
                }
                else if (question == privateOnly)
                {
                    if (!bindsPrivate && answer == caseData.IsValid)
                        ioProblems.Add(c + " answers the no-right question " + (answer ? "Yes" : "No"));
                    if (!caseData.IsValid)
                        own++;
                }
            }
            if (own >= 2)
                ioProblems.Add(c + (caseData.IsValid ? " asks only its own amendment's questions" : " asks only the no-right questions"));
        }
    }

    private static ORVEN.Core.State.LawyerState?[] GetLawyersArray(this ORVEN.Core.State.FirmState inFirm)
    {
        ORVEN.Core.State.LawyerState?[]? slots = null;
        inFirm.GetLawyers(ref slots);
        return slots;
    }

    private static void CheckUpgrades(GameDB inDB, List<string> ioProblems)
    {
        var present = new HashSet<string>(inDB.Upgrades.Select(u => u!.ID), StringComparer.Ordinal);
        foreach (string id in UPGRADE_IDS)
            if (!present.Contains(id))
                ioProblems.Add("no upgrade " + id);
        if (inDB.Upgrades.Count(u => u!.ID.StartsWith("ad_", StringComparison.Ordinal)) < 3)
            ioProblems.Add("fewer than 3 advertisements");
    }

    private static void CheckAvatars(GameDB inDB, AvatarDB inAvatars, List<string> ioProblems)
    {
        var validation = new StringBuilder();
        foreach (HeadData head in inAvatars.Heads) head.Validate(validation);
        foreach (TorsoData torso in inAvatars.Torsos) torso.Validate(validation);
        foreach (BottomData bottom in inAvatars.Bottoms) bottom.Validate(validation);
        foreach (HandData hand in inAvatars.Hands) hand.Validate(validation);
        foreach (GlassesData glasses in inAvatars.AllGlasses) glasses.Validate(validation);
        if (validation.Length > 0)
            ioProblems.Add("catalogue: " + validation);
        foreach (string id in new[] { AvatarData.DEFAULT_HANDS_MALE, AvatarData.DEFAULT_HANDS_OTHER })
            if (inAvatars.GetHand(id) is null)
                ioProblems.Add("catalogue: no hands " + id);
        foreach (string id in new[] { AvatarDB.LAWYER_SUIT_MALE, AvatarDB.LAWYER_SUIT_FEMALE })
            if (inAvatars.GetTorso(id) is null || inAvatars.GetBottom(id) is null)
                ioProblems.Add("catalogue: no suit " + id);
        // The character creator offers glasses on every head it offers: a head that cannot wear them shows nothing.
        foreach (string id in ORVEN.Content.AvatarService.PLAYER_HEADS)
            if (inAvatars.GetHead(id) is not { SupportsGlasses: true })
                ioProblems.Add("catalogue: the creator's head " + id + " cannot wear glasses");
        foreach (LawyerData? lawyer in inDB.Lawyers)
        {
            AvatarData look = lawyer!.Avatar;
            if (inAvatars.GetHead(look.Head) is not { } head || inAvatars.GetTorso(look.Torso) is null
                || inAvatars.GetBottom(look.Bottom) is null || inAvatars.GetHand(look.Hands) is null)
                ioProblems.Add("catalogue: missing a part of " + lawyer.ID);
            else if (!string.IsNullOrEmpty(look.Glasses) && !head.SupportsGlasses)
                ioProblems.Add("catalogue: " + lawyer.ID + " wears glasses on a head that cannot");
        }
    }

    /// <summary>Every text field of every record, named for the report.</summary>
    public static IEnumerable<(string Where, string? Text)> Texts(GameDB inDB)
    {
        foreach (AmendmentData? a in inDB.Amendments)
        {
            yield return (a!.ID + ".number", a.NumberText);
            yield return (a.ID + ".numberShort", a.NumberTextShort);
            yield return (a.ID + ".title", a.Title);
            yield return (a.ID + ".description", a.Description);
            yield return (a.ID + ".groupORVEN", a.GetAmendmentGroup(GameMode.ORVEN));
            yield return (a.ID + ".groupBOR", a.GetAmendmentGroup(GameMode.BoR));
        }
        foreach (LawyerData? l in inDB.Lawyers)
        {
            yield return (l!.ID + ".firstName", l.Avatar.FirstName);
            yield return (l.ID + ".lastName", l.Avatar.LastName);
            yield return (l.ID + ".bio", l.Bio);
            yield return (l.ID + ".description", l.Description);
        }
        foreach (CaseData? c in inDB.Cases)
        {
            yield return (c!.ID + ".text", c.Description);
            yield return (c.ID + ".summary", c.Summary);
            yield return (c.ID + ".client.firstName", c.Client.FirstName);
            yield return (c.ID + ".client.lastName", c.Client.LastName);
            foreach ((string name, ArticleData? article) in new[] { ("win", c.WinArticle), ("lose", c.LoseArticle), ("rival", c.RivalArticle) })
                foreach ((string field, string? text) in ArticleTexts(article))
                    yield return (c.ID + "." + name + "." + field, text);
            foreach ((string name, QuestionData? q) in new[] { ("question1", c.Question1), ("question2", c.Question2) })
            {
                yield return (c.ID + "." + name + ".question", q?.Question);
                yield return (c.ID + "." + name + ".correct", q?.Correct);
                yield return (c.ID + "." + name + ".incorrect", q?.Incorrect);
            }
        }
        foreach (NewsArticleData? n in inDB.Articles)
            foreach ((string field, string? text) in ArticleTexts(n!.Article))
                yield return (n.ID + "." + field, text);
        foreach (UpgradeData? u in inDB.Upgrades)
        {
            yield return (u!.ID + ".name", u.Name);
            yield return (u.ID + ".description", u.Description);
            yield return (u.ID + ".effect", u.Effect);
        }
        foreach (HelpData? h in inDB.HelpEntries)
        {
            yield return (h!.ID + ".title", h.Title);
            yield return (h.ID + ".body", h.Body);
            yield return (h.ID + ".column1", h.Column1);
            yield return (h.ID + ".column2", h.Column2);
            yield return (h.ID + ".column3", h.Column3);
        }
    }

    private static IEnumerable<(string, string?)> ArticleTexts(ArticleData? inArticle)
    {
        yield return ("title", inArticle?.Title);
        yield return ("subtitle", inArticle?.Subtitle);
        yield return ("text", inArticle?.Text);
    }

    /// <summary>
    /// Compares the locale sources of every language with the first: the same text names, the same macro
    /// tags in each text (the variables it inserts and the ones it tests), and as many glossary words.
    /// Every glossary link of a language's texts names a word of that language's glossary exactly.
    /// </summary>
    public static List<string> LocaleProblems(string inLocaleFolder, IReadOnlyList<string> inCodes)
    {
        var problems = new List<string>();
        var texts = new List<Dictionary<string, string>>();
        var glossaries = new List<Dictionary<string, string>>();
        foreach (string code in inCodes)
        {
            string folder = Path.Combine(inLocaleFolder, code);
            var entries = new List<LocaleSource.Entry>();
            var glossary = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string file in Directory.GetFiles(folder, "*.txt"))
                if (Path.GetFileName(file) == LocaleSource.GLOSSARY_FILE)
                    LocaleSource.ReadGlossary(file, glossary);
                else
                    LocaleSource.ReadTexts(file, entries);
            texts.Add(entries.ToDictionary(e => e.Name, e => e.Text, StringComparer.Ordinal));
            glossaries.Add(glossary);
            foreach (LocaleSource.Entry entry in entries)
                foreach (Match link in s_Link.Matches(entry.Text))
                    if (!glossary.ContainsKey(link.Groups["id"].Value))
                        problems.Add("[" + code + "] " + entry.Name + " links \"" + link.Groups["id"].Value + "\", which its glossary does not hold");
        }

        for (int i = 1; i < inCodes.Count; i++)
        {
            string pair = "[" + inCodes[0] + "/" + inCodes[i] + "] ";
            foreach (string name in texts[0].Keys.Except(texts[i].Keys).Order(StringComparer.Ordinal))
                problems.Add(pair + name + " has no text in " + inCodes[i]);
            foreach (string name in texts[i].Keys.Except(texts[0].Keys).Order(StringComparer.Ordinal))
                problems.Add(pair + name + " has no text in " + inCodes[0]);
            foreach ((string name, string text) in texts[0])
                if (texts[i].TryGetValue(name, out string? other) && MacroTags(text) is var tags && tags != MacroTags(other))
                    problems.Add(pair + name + " has the tags (" + tags + ") against (" + MacroTags(other) + ")");
            if (glossaries[0].Count != glossaries[i].Count)
                problems.Add(pair + "glossaries of " + glossaries[0].Count + " and " + glossaries[i].Count + " words");
        }
        return problems;
    }

    // The renderer's link tag; the id may be quoted.
    private static readonly Regex s_Link = new(@"<link=(?:""(?<id>[^""]*)""|'(?<id>[^']*)'|(?<id>[^>]*))>", RegexOptions.CultureInvariant);

    private static readonly Regex s_MacroTag = new(
        @"\$\(\s*(?<insert>[^()\s]+)\s*\)|\?\(\s*(?:if|elif)\s+(?:not\s+)?(?<test>[^()\s]+)\s*\)",
        RegexOptions.CultureInvariant);

    // The form for a person with a neutral look, up to the next branch.
    private static readonly Regex s_NeutralForm = new(
        @"\?\(\s*if\s+[A-Z]+_GENDER_NEUTRAL\s*\).*?(?=\?\(\s*(?:elif|else|endif)\b)", RegexOptions.CultureInvariant | RegexOptions.Singleline);

    /// <summary>
    /// The variables a text inserts ("$NAME") and tests ("?NAME"), sorted, without repeats. Gender
    /// tests are left out: one language marks a person's gender where another has no need to; so is
    /// the neutral form, which may name the person where the other language needs no form at all.
    /// </summary>
    private static string MacroTags(string inText) => string.Join(" ", s_MacroTag.Matches(s_NeutralForm.Replace(inText, " "))
        .Where(t => !t.Groups["test"].Value.EndsWith("_GENDER_MALE", StringComparison.Ordinal)
            && !t.Groups["test"].Value.EndsWith("_GENDER_NEUTRAL", StringComparison.Ordinal))
        .Select(t => t.Groups["insert"].Success ? "$" + t.Groups["insert"].Value : "?" + t.Groups["test"].Value)
        .Distinct().Order(StringComparer.Ordinal));

    public static string ContentSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content-src");
            if (Directory.Exists(Path.Combine(candidate, "db")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content-src not found above " + AppContext.BaseDirectory);
    }
}
