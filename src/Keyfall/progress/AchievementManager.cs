using System.Globalization;
using Keyfall.Engine;

namespace Keyfall.Progress;

/// <summary>A named counter; every assignment, even of the same value, makes its conditions compare again.</summary>
public sealed class Property
{
    private readonly List<Operator> _listeners = new();

    public Property(PropertyModel model) => Model = model;

    /// <summary>The table's record itself (not a copy): saving writes it as it stands.</summary>
    public PropertyModel Model { get; }

    public string ID => Model.ID;

    public int Value
    {
        get => Model.CurrentValue;
        set
        {
            Model.CurrentValue = value;
            // A copy: a listener may add another while it is told.
            foreach (var op in _listeners.ToArray()) op.OnPropertyChanged(this);
        }
    }

    internal void Listen(Operator op) => _listeners.Add(op);
}

/// <summary>
/// One condition on a property, shared by every achievement that states the same condition.
/// "=" holds at the target or above, "&gt;" above it, "&lt;" below it.
/// </summary>
public sealed class Operator
{
    public const string AtLeast = "=";
    public const string MoreThan = ">";
    public const string LessThan = "<";

    private readonly List<Achievement> _done = new();
    private readonly List<Achievement> _undone = new();

    internal Operator(OperatorModel model, Property property)
    {
        Model = model;
        Property = property;
        IsValid = model.ExpressionString is AtLeast or MoreThan or LessThan;
        LastValue = property.Value;
        // It compares at the property's next assignment (the start's restore and the daily reset assign every one).
        if (IsValid) property.Listen(this);
    }

    public OperatorModel Model { get; }
    public Property Property { get; }
    public string ID => Model.ID;
    public string Expression => Model.ExpressionString;
    public int Target => Model.TargetValue;

    /// <summary>False for an expression other than the three: such a condition never reacts.</summary>
    public bool IsValid { get; }

    public bool IsCompleted { get; private set; }

    /// <summary>The property's value when this condition last compared.</summary>
    public int LastValue { get; private set; }

    public bool Holds(int value) => Expression switch
    {
        AtLeast => value >= Target,
        MoreThan => value > Target,
        LessThan => value < Target,
        _ => false,
    };

    /// <summary>How far a counting condition is: 1 when it holds; a "&lt;" that does not hold counts nothing.</summary>
    public float Progress
    {
        get
        {
            if (IsCompleted) return 1f;
            if (!IsValid || Expression == LessThan) return 0f;
            var goal = Goal;
            if (goal <= 0) return 0f;
            // Short of its goal it stays short of 1, however the numbers round.
            return Math.Clamp(LastValue / (float)goal, 0f, 0.999f);
        }
    }

    /// <summary>The value at which a counting condition holds ("&gt;" 9 holds at 10).</summary>
    public int Goal => Expression == MoreThan ? (Target == int.MaxValue ? Target : Target + 1) : Target;

    /// <summary>Adds an achievement to tell; a solo condition keeps its first and refuses the rest.</summary>
    internal bool AddListener(Achievement achievement)
    {
        if (Model.IsSoloUse && _done.Count > 0)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "You are trying to set another call back for a Solo Operator ({0}), skipping...", ID));
            return false;
        }
        _done.Add(achievement);
        _undone.Add(achievement);
        return true;
    }

    /// <summary>Forgets its state (a reset): the next change compares afresh.</summary>
    internal void MarkNotCompleted() => IsCompleted = false;

    internal void OnPropertyChanged(Property property)
    {
        LastValue = property.Value;
        var holds = Holds(LastValue);
        if (holds && !IsCompleted)
        {
            IsCompleted = true;
            foreach (var a in _done.ToArray()) a.OnOperatorDone();
        }
        else if (!holds && IsCompleted)
        {
            IsCompleted = false;
            foreach (var a in _undone.ToArray()) a.OnOperatorUndone();
        }
    }
}

/// <summary>An achievement: unlocked when all its conditions hold, then claimed once for its reward.</summary>
public sealed class Achievement
{
    private readonly List<Operator> _operators = new();

    internal Achievement(AchievementModel model) => Model = model;

    public AchievementModel Model { get; }
    public string ID => Model.ID;

    /// <summary>The conditions the table lists; a condition that could not be built keeps it locked.</summary>
    public int ConditionCount => Model.ListConditions?.Count ?? 0;

    public IReadOnlyList<Operator> Operators => _operators;

    /// <summary>Told once each time the achievement becomes unlocked.</summary>
    internal Action<Achievement>? _unlocked;

    internal void AddOperator(Operator op) => _operators.Add(op);

    internal void OnOperatorDone()
    {
        if (Model.IsUnlocked || ConditionCount == 0) return;
        var done = 0;
        foreach (var op in _operators)
            if (op.IsCompleted) done++;
        if (done < ConditionCount) return;
        Model.IsUnlocked = true;
        _unlocked?.Invoke(this);
    }

    /// <summary>An unlocked achievement stays unlocked until its reset.</summary>
    internal void OnOperatorUndone() { }

    /// <summary>0 to 1: each condition weighs 1/n, in part for a counting condition on its way.</summary>
    public float Progress
    {
        get
        {
            if (Model.IsUnlocked || Model.IsClaimed) return 1f;
            var n = ConditionCount;
            if (n == 0) return 0f;
            var sum = 0f;
            foreach (var op in _operators) sum += op.Progress;
            return Math.Clamp(sum / n, 0f, 1f);
        }
    }

    /// <summary>
    /// "current/target" over the counting conditions, each capped at its own goal; conditions that
    /// must stay below a value are left out (they have nothing to count up to).
    /// </summary>
    public string ProgressText
    {
        get
        {
            long current = 0, target = 0;
            var counted = false;
            foreach (var op in _operators)
            {
                if (!op.IsValid || op.Expression == Operator.LessThan) continue;
                counted = true;
                var goal = Math.Max(0, op.Goal);
                target += goal;
                current += Model.IsUnlocked || op.IsCompleted ? goal : Math.Clamp(op.LastValue, 0, goal);
            }
            if (!counted)
            {
                target = Math.Max(1, ConditionCount);
                current = Model.IsUnlocked ? target : _operators.Count(o => o.IsCompleted);
            }
            return current.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        }
    }

    internal void Reset()
    {
        Model.IsUnlocked = false;
        Model.IsClaimed = false;
        foreach (var op in _operators) op.MarkNotCompleted();
        foreach (var op in _operators) op.Property.Value = op.Property.Model.InitValue;
    }
}

/// <summary>
/// The engine of conditions: properties by id, achievements built from their conditions, shared
/// operators, and the lists of each tag. Definition errors are logged and skipped; the rest is built.
/// </summary>
public sealed class AchievementManager
{
    private readonly Dictionary<string, Property> _properties = new(StringComparer.Ordinal);
    private readonly List<string> _propertyOrder = new();
    private readonly Dictionary<string, List<Property>> _propertiesByTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Achievement> _achievements = new(StringComparer.Ordinal);
    private readonly List<string> _achievementOrder = new();
    private readonly Dictionary<string, List<Achievement>> _achievementsByTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Operator> _operators = new(StringComparer.Ordinal);

    /// <summary>Told when an achievement becomes unlocked.</summary>
    public Action<Achievement>? OnAchievementUnlocked { get; set; }

    public void Initialize(IEnumerable<PropertyModel> properties, IEnumerable<AchievementModel> achievements)
    {
        foreach (var p in properties) AddAchievementProperty(p);
        foreach (var a in achievements) AddAchievement(a);
    }

    public Property AddAchievementProperty(PropertyModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (_properties.TryGetValue(model.ID, out var existing))
        {
            Log.Warn("Trying to add new achievement property, but the collection already contains the same property: " + model.ID + ", returning existed one.");
            return existing;
        }
        var property = new Property(model);
        _properties[model.ID] = property;
        _propertyOrder.Add(model.ID);
        if (!string.IsNullOrEmpty(model.Tag)) ListOf(_propertiesByTag, model.Tag).Add(property);
        return property;
    }

    public Achievement? AddAchievement(AchievementModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (_achievements.ContainsKey(model.ID))
        {
            Log.Warn("Trying to add new achievement, but the collection already contains the same property: " + model.ID);
            return null;
        }
        var achievement = new Achievement(model);
        if (model.ListConditions is null)
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "List condition for achievement {0} is null, achievement will be created without any logic", model.ID));
        else
        {
            foreach (var condition in model.ListConditions)
            {
                var op = condition is null ? null : AddOperator(condition);
                if (op is null)
                {
                    Log.Warn("Can NOT find suitable operator, creating Achievement failed for " + model.ID);
                    break;
                }
                if (op.AddListener(achievement)) achievement.AddOperator(op);
            }
        }
        _achievements[model.ID] = achievement;
        _achievementOrder.Add(model.ID);
        if (!string.IsNullOrEmpty(model.Tag)) ListOf(_achievementsByTag, model.Tag).Add(achievement);
        achievement._unlocked = Completed;
        return achievement;
    }

    /// <summary>The operator of a condition: the one already made for the same condition, or a new one.</summary>
    public Operator? AddOperator(OperatorModel model)
    {
        model.ID = model.PropertyID + model.ExpressionString + model.TargetValue.ToString(CultureInfo.InvariantCulture);
        if (_operators.TryGetValue(model.ID, out var shared)) return shared;
        if (!_properties.TryGetValue(model.PropertyID ?? "", out var property))
        {
            Log.Warn("Could not find property: " + model.PropertyID + ", can't add operator...");
            return null;
        }
        var op = new Operator(model, property);
        if (!op.IsValid)
            Log.Warn("Trying to initialize an Achievement Operator with an invalid expression string of " + model.ExpressionString + ". Skipping...");
        _operators[model.ID] = op;
        return op;
    }

    private void Completed(Achievement achievement)
    {
        Log.Info("Achievement Completed: " + achievement.Model.Title);
        OnAchievementUnlocked?.Invoke(achievement);
    }

    private static List<T> ListOf<T>(Dictionary<string, List<T>> map, string tag)
    {
        if (!map.TryGetValue(tag, out var list)) map[tag] = list = new();
        return list;
    }

    // ---- properties ----

    public Property? GetProperty(string id) => _properties.GetValueOrDefault(id);

    public int GetPropertyValue(string id) => _properties.TryGetValue(id, out var p) ? p.Value : 0;

    /// <summary>Raises a property; <paramref name="noCallback"/> is accepted and changes nothing.</summary>
    public bool IncreaseAchievementProperty(string id, int value, bool noCallback = false)
    {
        _ = noCallback;
        if (!_properties.TryGetValue(id, out var p))
        {
            Log.Warn("Trying to increase value of not-existing property: " + id + ", skipping...");
            return false;
        }
        p.Value = (int)Math.Clamp((long)p.Value + value, int.MinValue, int.MaxValue);
        return true;
    }

    public bool SetPropertyValue(string id, int value)
    {
        if (!_properties.TryGetValue(id, out var p))
        {
            Log.Warn("Trying to set value of not-existing property: " + id + ", skipping...");
            return false;
        }
        p.Value = value;
        return true;
    }

    /// <summary>Every property in table order.</summary>
    public List<PropertyModel> GetAllPropertiesData() => _propertyOrder.Select(id => _properties[id].Model).ToList();

    public void ResetPropertiesByTag(string tag)
    {
        if (!_propertiesByTag.TryGetValue(tag, out var list)) return;
        foreach (var p in list) p.Value = p.Model.InitValue;
    }

    // ---- achievements ----

    public Achievement? GetAchievement(string id) => _achievements.GetValueOrDefault(id);

    /// <summary>Every achievement in table order.</summary>
    public List<AchievementModel> GetAllAchievementsData() => _achievementOrder.Select(id => _achievements[id].Model).ToList();

    public List<AchievementModel> GetAllAchievementsDataWithTag(string tag) =>
        _achievementsByTag.TryGetValue(tag, out var list) ? list.Select(a => a.Model).ToList() : new();

    public float GetAchievementProgress(string id) => _achievements.TryGetValue(id, out var a) ? a.Progress : 0f;

    public string? GetAchievementProgressString(string id) => _achievements.TryGetValue(id, out var a) ? a.ProgressText : null;

    public void MarkAchievementAsUnlocked(string id)
    {
        if (!_achievements.TryGetValue(id, out var a) || a.Model.IsUnlocked) return;
        a.Model.IsUnlocked = true;
        Completed(a);
    }

    public void MarkAchievementAsClaimed(string id)
    {
        if (_achievements.TryGetValue(id, out var a)) a.Model.IsClaimed = true;
    }

    public void ResetAchievementsByTag(string tag)
    {
        if (!_achievementsByTag.TryGetValue(tag, out var list)) return;
        foreach (var a in list) a.Reset();
    }
}
