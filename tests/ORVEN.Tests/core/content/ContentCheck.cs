using System.Globalization;
using System.Text;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;

namespace ORVEN.Tests.Core.Content;

/// <summary>
/// Lists what keeps compiled content from carrying a whole game in both modes: partners, lawyers,
/// cases for every day's request, the newspaper and upgrade ids the game asks for by name, the
/// tuning's curves and table, the catalogue parts the records name, and every text key in both
/// languages.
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
            CheckMode(mode, inFullDB.Filter(new GameDB.FilterParams(mode)), inSettings, problems);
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

        // A whole game with the partner alone and no advertising: the first day asks for one case
        // of each kind, every later day for the tuning's mix, the last day for no unsolvable case.
        int needRight = 1, needNoRight = 1;
        var save = new SaveState { Firm = new ORVEN.Core.State.FirmState(new SaveCreationParams.FirmParams { Partner = partners.FirstOrDefault() }) };
        for (int day = 1; day < inSettings.Days; day++)
        {
            var request = new SessionCtrl.CaseRequest();
            inSettings.PopulateRequest(ref request, inSettings.CalculateNumClients(day, save), save);
            needRight += request.SolvableCases + request.UnsolvableCases;
            needNoRight += request.NoRightsCases;
        }
        if (withRight < needRight)
            ioProblems.Add(m + withRight + " cases with a right for " + needRight + " requested");
        if (withoutRight < needNoRight)
            ioProblems.Add(m + withoutRight + " cases without a right for " + needNoRight + " requested");

        foreach (LawyerData partner in partners)
        {
            (int requested, int served, int firstDayShort) = PlayWeek(inDB, inSettings, partner, lawyers);
            if (firstDayShort > 0)
                ioProblems.Add(m + "the first day with partner " + partner.ID + " lacks " + firstDayShort + " cases");
            // Cases run out for a firm that does not grow; a firm that hires and levels must find most of its clients.
            if (served * 10 < requested * 9)
                ioProblems.Add(m + "a week with partner " + partner.ID + " finds " + served + " of " + requested + " cases");
        }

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

    /// <summary>
    /// Plays the case selection of a whole game: every day's request is filled from the cases not seen
    /// yet by the firm's rules (solvable ones it can argue, unsolvable ones it could learn in time, no-right
    /// ones), every case is won or correctly refused, each lawyer learns one amendment a night, and the
    /// firm hires the cheapest lawyer it can afford. Returns the cases requested, the cases found and
    /// what the first day lacked.
    /// </summary>
    private static (int Requested, int Served, int FirstDayShort) PlayWeek(GameDB inDB, GameSettings inSettings,
        LawyerData inPartner, List<LawyerData> inLawyers)
    {
        var firm = new ORVEN.Core.State.FirmState(new SaveCreationParams.FirmParams { Partner = inPartner, Prestige = inSettings.StartingPrestige });
        firm.Refresh();
        var save = new SaveState { Firm = firm };
        var available = new List<CaseData>();
        inDB.GetCases(ref available);
        var random = new Random(7);
        for (int i = available.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (available[i], available[j]) = (available[j], available[i]);
        }

        int requested = 0, served = 0, firstDayShort = 0;
        for (int day = 0; day < inSettings.Days; day++)
        {
            var request = new SessionCtrl.CaseRequest();
            if (day == 0)
                request = new SessionCtrl.CaseRequest { SolvableCases = 1, NoRightsCases = 1 };
            else
                inSettings.PopulateRequest(ref request, inSettings.CalculateNumClients(day, save), save);
            if (day == inSettings.Days - 1)
            {
                request.SolvableCases += request.UnsolvableCases;
                request.UnsolvableCases = 0;
            }
            int asked = request.TotalCases;
            requested += asked;

            var learnable = new HashSet<string>(StringComparer.Ordinal);
            int daysLeft = inSettings.Days - (day + 1);
            var slots = firm.GetLawyersArray();
            foreach (var lawyer in slots)
                if (lawyer?.Data is { } data)
                    for (int i = lawyer.Level; i < Math.Min(lawyer.Level + daysLeft, Math.Min(4, data.MaxLevel)); i++)
                        learnable.Add(data.GetAmendment(i)!.ID);

            int found = 0;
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
                found++;
                firm.Prestige += caseData.Solvability switch
                {
                    CaseSolvability.Solvable => 100,
                    CaseSolvability.NoRight => inSettings.GetPrestigeChangeRejected(new ORVEN.Core.State.ClientState(caseData)),
                    _ => 0,
                };
            }
            served += found;
            if (day == 0)
                firstDayShort = asked - found;

            foreach (var lawyer in slots)
                if (lawyer?.Data is { } data && lawyer.Level < data.MaxLevel)
                    lawyer.Level++;
            foreach (LawyerData candidate in inLawyers.OrderBy(l => l.Cost))
            {
                if (candidate.PotentialPartner || firm.IsHired(candidate) || candidate.Cost > firm.Prestige || firm.NumLawyers >= 6)
                    continue;
                firm.Prestige -= candidate.Cost;
                firm.HireLawyer(candidate, false, -1);
                break;
            }
            firm.Refresh();
        }
        return (requested, served, firstDayShort);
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
        foreach (LawyerData? lawyer in inDB.Lawyers)
        {
            AvatarData look = lawyer!.Avatar;
            if (inAvatars.GetHead(look.Head) is null || inAvatars.GetTorso(look.Torso) is null
                || inAvatars.GetBottom(look.Bottom) is null || inAvatars.GetHand(look.Hands) is null)
                ioProblems.Add("catalogue: missing a part of " + lawyer.ID);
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
