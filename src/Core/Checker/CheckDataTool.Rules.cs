using Engine;

/// <summary>
/// The rule helpers shared by every table: the row walk, fault records of the table being
/// examined, splitting list cells, pairs, and the "first" (report the first failing element
/// and stop) and "each" (report every failing element) forms.
/// </summary>
public partial class CheckDataTool
{
    private string currentTable = "";
    private string? currentRowId;

    /// <summary>Runs the rules of the listed table at <paramref name="index"/> over all its rows, in file order.</summary>
    private void CheckTable(int index)
    {
        var name = myTableNameArray[index];
        Action<string, DesignTableRow> rule = name switch
        {
            "building" => CheckBuilding,
            "equipment_compose" => CheckEquipmentCompose,
            "hero" => CheckHero,
            "hero_skill" => CheckHeroSkill,
            "hero_talent" => CheckHeroTalent,
            "jjcDailyAward" => CheckJjcDailyAward,
            "missions" => CheckMissions,
            "PVProbot" => CheckPvpRobot,
            "sign" => CheckSign,
            "skill_active" => CheckSkillActive,
            "skill_passive" => CheckSkillPassive,
            "soldier" => CheckSoldier,
            "stage" => CheckStage,
            "technology" => CheckTechnology,
            "train" => CheckTrain,
            "trialData" => CheckTrialData,
            "trialTaskData" => CheckTrialTaskData,
            "vipAuthority" => CheckVipAuthority,
            "welfare" => CheckWelfare,
            "worldchest" => CheckWorldChest,
            "worldformation" => CheckWorldFormation,
            "dropgroup" => CheckDropGroup,
            "drop" => CheckDrop,
            "shop" => CheckShop,
            "formation" => CheckFormation,
            "shoprefresh" => CheckShopRefresh,
            "monster" => CheckMonster,
            _ => throw new CheckStop(name, null, "没有这个数据表的检查规则"),
        };

        currentTable = name;
        var table = Listed(name);
        foreach (var row in table.Rows)
        {
            currentRowId = row.Id;
            rule(row.Id, Row(name, row));
        }
    }

    /// <summary>One fault of the row being examined: the message followed directly by the appended text.</summary>
    private void Fault(string column, string id, string message, string appended = "") =>
        addResultInfo(currentTable, column, id, message + appended);

    /// <summary>The cell of the row being examined; a missing or unreadable cell stops the table.</summary>
    private string C(DesignTableRow row, string column) => Cell(row, column, currentTable, currentRowId ?? "");

    private bool KeyOf(string id, string table) => checkConsistInTable(id, Listed(table));

    private static bool KeyOfBase(string id, DesignTable? table, string name) => checkConsistInTable(id, Base(table, name));

    private bool IsItem(string id) => !checkItemID(id);

    /// <summary>A part that splits at "," into exactly two pieces.</summary>
    private static bool IsPair(string part, out string first, out string second)
    {
        var pieces = part.Split(',');
        first = pieces[0];
        second = pieces.Length > 1 ? pieces[1] : "";
        return pieces.Length == 2;
    }

    /// <summary>Not empty; split at <paramref name="sep"/>; the first element that is bad is reported and the rest is not examined.</summary>
    private void First(string id, string cell, char sep, Func<string, bool> bad, string column, string message)
    {
        if (isNullData(cell))
        {
            return;
        }

        foreach (var element in cell.Split(sep))
        {
            if (bad(element))
            {
                Fault(column, id, message, element);
                return;
            }
        }
    }

    /// <summary>Not empty; split at <paramref name="sep"/>; every bad element is reported.</summary>
    private void Each(string id, string cell, char sep, Func<string, bool> bad, string column, string message)
    {
        if (isNullData(cell))
        {
            return;
        }

        foreach (var element in cell.Split(sep))
        {
            if (bad(element))
            {
                Fault(column, id, message, element);
            }
        }
    }

    /// <summary>Not empty; split at "&amp;"; every part that is no pair is reported, with nothing appended.</summary>
    private void EachPairForm(string id, string cell, string column, string message)
    {
        if (isNullData(cell))
        {
            return;
        }

        foreach (var part in cell.Split('&'))
        {
            if (!IsPair(part, out _, out _))
            {
                Fault(column, id, message);
            }
        }
    }

    /// <summary>Not empty; split at "&amp;"; each part in turn: no pair, or a pair whose first piece is no item id.</summary>
    private void EachItemPair(string id, string cell, string column, string formMessage, string itemMessage)
    {
        if (isNullData(cell))
        {
            return;
        }

        foreach (var part in cell.Split('&'))
        {
            if (!IsPair(part, out var first, out _))
            {
                Fault(column, id, formMessage);
            }
            else if (!IsItem(first))
            {
                Fault(column, id, itemMessage, first);
            }
        }
    }

    /// <summary>A count beside a valid id: a number of at most <paramref name="least"/> − 1 or not a number is a fault.</summary>
    private void Count(string id, string count, int least, string column, string lowMessage, string nanMessage, string appended)
    {
        if (!Number(count, out var n))
        {
            Fault(column, id, nanMessage, appended);
        }
        else if (n < least)
        {
            Fault(column, id, lowMessage, appended);
        }
    }
}
