/*
 * Validates rows on hero goals, trials, VIP rights, rewards, drops and unit formations, one method
 * per table, each given a row and its id. Numbered slots are walked in loops where the id cell
 * decides what its count must be: a filled slot needs a known id and then a positive count, an
 * unfilled one is skipped or must not carry a positive count. CheckTrialTaskData catches the
 * CheckStop of its condition, and the VIP rule relies on values Awake sets. Shops, chests and
 * monsters refer to "drop", whose rows refer to "dropgroup", whose rows name items.
 */
using Engine;

/// <summary>The rules of the tables "train" to "monster" (list indexes 14 to 26).</summary>
public partial class CheckDataTool
{
    /// <summary>Reward 2 of "trialTaskData" has count messages of its own, worded as those of reward 1.</summary>
    public const string TrialReward2LowCount = "试炼任务奖励2的物品数量必须大于0，错误数据：";

    public const string TrialReward2NotANumber = "试炼任务奖励2的物品数量必须填有意义的数字，错误数据：";

    private void CheckTrain(string id, DesignTableRow row)
    {
        var hero = C(row, "hero");
        if (!isNullData(hero) && !KeyOf(hero, "hero"))
        {
            Fault("hero", id, "英雄成就表填写的英雄id不存在，错误id：", hero);
        }

        var complete = C(row, "completeId");
        var value = C(row, "completeValue");
        if (isNullData(complete))
        {
            return;
        }

        if (complete.StartsWith('S'))
        {
            if (!KeyOf(complete, "stage"))
            {
                Fault("completeId", id, "英雄成就填写的任务id不存在，错误id：", complete);
            }
        }
        else if (complete.StartsWith('E') || complete.StartsWith('I'))
        {
            if (!IsItem(complete))
            {
                Fault("completeId", id, "英雄成就填写的物品id不存在，错误id：", complete);
            }
            else
            {
                Count(id, value, 1, "completeValue", "英雄成就填写的物品数量必须大于0，错误数据：", "英雄成就填写的物品数量必须填有意义的数字，错误数据：", value);
            }
        }
    }

    private void CheckTrialData(string id, DesignTableRow row)
    {
        First(id, C(row, "formation"), '&', e => !KeyOf(e, "formation"), "formation", "试炼数据阵容id不存在，错误id：");
        First(id, C(row, "taskId"), '&', e => !KeyOf(e, "trialTaskData"), "taskId", "试炼数据填写的试炼任务id不存在，错误id：");
        foreach (var column in (string[])["stageBuff1", "stageBuff2"])
        {
            First(id, C(row, column), '&', e => !KeyOfBase(e, baseDataBuff, "buff"), column, "试炼数据填写的关卡buff不存在，错误id：");
        }

        var stage = C(row, "stage");
        // The stage cell is taken as one whole id and must be filled; it is not split like the
        // cells above.
        if (isNullData(stage))
        {
            Fault("stage", id, "试炼数据必须填写一个关卡id，错误id：", stage);
        }
        else if (!KeyOf(stage, "stage"))
        {
            Fault("stage", id, "试炼数据填写的关卡id不存在，错误id：", stage);
        }
    }

    private void CheckTrialTaskData(string id, DesignTableRow row)
    {
        var type = C(row, "completeType");
        // isNullData takes "0" as unfilled, so a type of 0 is a fault although it is a number.
        if (isNullData(type))
        {
            Fault("completeType", id, "试炼任务完成条件类型填写一个无意义的值！");
        }
        else
        {
            try
            {
                // A soldier row whose country is not a number makes the lookup in here throw
                // CheckStop. Uncaught, that would end the pass in checkData; caught, it costs this
                // row one fault and the remaining soldier ids go unexamined.
                CheckTrialCondition(id, row, type);
            }
            catch (CheckStop)
            {
                // Whatever fails in the condition is a fault of the row; the rewards are still examined.
                Fault("completeType", id, "试炼任务完成条件类型必须填写数值！");
            }
        }

        for (var n = 1; n <= 2; n++)
        {
            var countColumn = "itemNum" + N(n);
            var item = C(row, "itemId" + N(n));
            var count = C(row, countColumn);
            if (isNullData(item))
            {
                continue;
            }

            // The id fault is shown under the count column.
            if (!IsItem(item))
            {
                Fault(countColumn, id, "试炼任务奖励" + N(n) + "的物品id不存在，错误id：", item);
            }
            else if (n == 1)
            {
                Count(id, count, 1, countColumn, "试炼任务奖励1的物品数量必须大于0，错误数据：", "试炼任务奖励1的物品数量必须填有意义的数字，错误数据：", count);
            }
            else
            {
                Count(id, count, 1, countColumn, TrialReward2LowCount, TrialReward2NotANumber, count);
            }
        }
    }

    /// <summary>Type 3: two sets of soldiers split at "#", set 1 of country 1 and set 2 of country 2 (country 0 fits both).</summary>
    private void CheckTrialCondition(string id, DesignTableRow row, string type)
    {
        if (!Number(type, out var t))
        {
            Fault("completeType", id, "试炼任务完成条件类型必须填写数值！");
            return;
        }

        // For a type other than 3 the value cell is left unread and the condition passes.
        if (t != 3)
        {
            return;
        }

        // Split yields one set even from an empty cell, so that fails the test for two; "a&b#c"
        // gives the sets "a&b" and "c".
        var sets = C(row, "completeValue").Split('#');
        if (sets.Length != 2)
        {
            Fault("completeValue", id, "试炼任务完成条件的士兵id值必须为两套！");
            return;
        }

        for (var k = 1; k <= 2; k++)
        {
            // k is both the set number and the required country, so k = 1 reads sets[0].
            foreach (var sid in sets[k - 1].Split('&'))
            {
                // This overload looks up a soldier, not a hero. Result 1 is a fit and needs no
                // case: country 0 passes in either set, while a soldier of country 2 in set 1
                // gives 2 and a fault. The breaks leave only the switch, so the ids after a bad
                // one are judged too.
                switch (checkHeroHaveTrainData(sid, k))
                {
                    case 0:
                        Fault("completeValue", id, "试炼任务完成条件填写的士兵id不存在，错误id：", sid);
                        break;
                    case 2:
                        Fault("completeValue", id, k == 1 ? "试炼任务完成条件填写的光明士兵id不正确，错误id：" : "试炼任务完成条件填写的混沌士兵id不正确，错误id：", sid);
                        break;
                }
            }
        }
    }

    private void CheckVipAuthority(string id, DesignTableRow row)
    {
        var values = C(row, "param1");
        var description = C(row, "description");
        // Without "vipScore" vipMaxLevel keeps its initial 1 and could fault correct rows, so the
        // rule stops before measuring. The throw ends the pass, leaving the tables after
        // "vipAuthority" unchecked.
        if (!haveVipScore)
        {
            throw new CheckStop("vipScore", null, "数据表不存在或无法解析，无法得知VIP最大等级");
        }

        if (isNullData(values))
        {
            Fault("param1", id, "VIP权限数值不能为空！权限描述：", description);
            return;
        }

        var elements = values.Split('&');
        // vipMaxLevel is the row count of "vipScore", and param1 must hold one value per level:
        // with 15 rows, 14 values are too few and 16 too many. The values themselves are examined
        // only when their number is right.
        if (elements.Length > vipMaxLevel)
        {
            Fault("param1", id, "VIP权限数值填多了！权限描述：", description);
        }
        else if (elements.Length < vipMaxLevel)
        {
            Fault("param1", id, "VIP权限数值填少了！权限描述：", description);
        }
        else
        {
            foreach (var e in elements)
            {
                // Zero and negative values pass, since only a readable integer is asked for; the
                // first bad value ends the work on the cell.
                if (e.Length == 0 || !Number(e, out _))
                {
                    Fault("param1", id, "VIP权限数值中存在异常数据！异常数值：", e);
                    return;
                }
            }
        }
    }

    private void CheckWelfare(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 4; n++)
        {
            var idColumn = "itemId" + N(n);
            var countColumn = "itemNum" + N(n);
            var item = C(row, idColumn);
            var count = C(row, countColumn);
            if (isNullData(item))
            {
                continue;
            }

            if (!IsItem(item))
            {
                Fault(idColumn, id, "福利活动数据表填写的物品id不存在，错误id：", item);
            }
            else
            {
                Count(id, count, 1, countColumn, "福利活动数据表填写的物品数量必须大于0，错误数据：", "福利活动数据表填写的物品数量必须填有意义的数字，错误数据：", count);
            }
        }
    }

    private void CheckWorldChest(string id, DesignTableRow row)
    {
        // Despite its name, this column refers to "drop" and not to "dropgroup".
        var group = C(row, "dropGroup");
        if (!isNullData(group) && !KeyOf(group, "drop"))
        {
            Fault("dropGroup", id, "世界掠夺宝箱掉落填写的掉落组id不存在，错误id：", group);
        }
    }

    private void CheckWorldFormation(string id, DesignTableRow row)
    {
        var hero = C(row, "heroId");
        if (!isNullData(hero) && !KeyOfBase(hero, baseDataMonster, "monster"))
        {
            Fault("heroId", id, "填写的英雄id在Monster表中不存在，错误id：", hero);
        }

        for (var n = 1; n <= 4; n++)
        {
            var unitColumn = "monsterId" + N(n);
            var countColumn = "num" + N(n);
            var unit = C(row, unitColumn);
            var count = C(row, countColumn);
            if (isNullData(unit))
            {
                // The count of an unfilled slot must still be an integer below 1: "0" and "-1"
                // pass, an empty cell is a fault. CheckFormation accepts that empty cell.
                if (!Number(count, out var c))
                {
                    Fault(countColumn, id, "填写的士兵数量必须填一个有意义的数！错误数据：", count);
                }
                else if (c >= 1)
                {
                    Fault(countColumn, id, "填写的士兵数量必须为0，错误数据：", count);
                }
            }
            else if (!KeyOf(unit, "soldier"))
            {
                Fault(unitColumn, id, "填写的士兵id不存在，错误id：", unit);
            }
            else
            {
                Count(id, count, 1, countColumn, "填写的士兵数量必须大于0，错误数据：", "填写的士兵数量必须填一个有意义的数！错误数据：", count);
            }
        }

        First(id, C(row, "itemId"), '&', e => !IsItem(e), "itemId", "填写的显示道具id不存在，错误id：");
    }

    private void CheckDropGroup(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 10; n++)
        {
            var itemColumn = "itemsId" + N(n);
            var countColumn = "itemsNum" + N(n);
            var rateColumn = "itemsPer" + N(n);
            var item = C(row, itemColumn);
            var count = C(row, countColumn);
            var rate = C(row, rateColumn);
            if (isNullData(item))
            {
                // No item: count and rate must both be 0.
                if (!Number(count, out var c))
                {
                    Fault(countColumn, id, "填写的道具物品数量必须填有意义的数字，错误数据：", count);
                }
                else if (c != 0)
                {
                    // Only zero passes here, so -1 is a fault, unlike in the two formation rules.
                    Fault(countColumn, id, "填写的道具物品数量必须为0，错误数据：", count);
                }

                // The rate is judged apart from the count, so one unfilled slot can give two
                // faults.
                if (!Number(rate, out var r))
                {
                    Fault(rateColumn, id, "填写的道具掉率必须填有意义的数字，错误数据：", rate);
                }
                else if (r != 0)
                {
                    Fault(rateColumn, id, "填写的道具掉率必须为0，错误数据：", rate);
                }
            }
            else if (!IsItem(item))
            {
                Fault(itemColumn, id, "填写的道具物品id不存在，错误id：", item);
            }
            else
            {
                Count(id, count, 1, countColumn, "填写的道具物品数量必须大于0，错误数据：", "填写的道具物品数量必须填有意义的数字，错误数据：", count);
                Count(id, rate, 1, rateColumn, "填写的道具掉率必须大于0，错误数据：", "填写的道具掉率必须填有意义的数字，错误数据：", rate);
            }
        }
    }

    private void CheckDrop(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 10; n++)
        {
            var column = "groupId" + N(n);
            var group = C(row, column);
            // The groupId cells point to "dropgroup", the table whose rows CheckDropGroup ties to
            // items.
            if (!isNullData(group) && !KeyOf(group, "dropgroup"))
            {
                Fault(column, id, "填写的掉落组id在dropgroup表中不存在，错误id：", group);
            }
        }
    }

    private void CheckShop(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 6; n++)
        {
            var column = "drop_id_" + N(n);
            var drop = C(row, column);
            if (!isNullData(drop) && !KeyOf(drop, "drop"))
            {
                Fault(column, id, "填写的掉落id在drop表中不存在，错误id：", drop);
            }
        }
    }

    private void CheckFormation(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 5; n++)
        {
            var unitColumn = "monsterId" + N(n);
            var countColumn = "num" + N(n);
            var unit = C(row, unitColumn);
            var count = C(row, countColumn);
            if (isNullData(unit))
            {
                // An empty slot: a count of 1 or more, or one that is no number, is a fault; negative counts pass.
                if (isNullData(count))
                {
                    // An empty count is accepted here; Number would reject it, so this test has to
                    // come first.
                    continue;
                }

                if (!Number(count, out var c))
                {
                    Fault(countColumn, id, "填写的单位数量必须填一个有意义的数！错误数据：", count);
                }
                else if (c >= 1)
                {
                    Fault(countColumn, id, "填写的单位数量必须为0，错误数据：", count);
                }
            }
            else if (unit.StartsWith('S'))
            {
                // The first letter decides the table: S is sought in "soldier", M in "monster",
                // which holds the heroes of a formation.
                if (!KeyOf(unit, "soldier"))
                {
                    Fault(unitColumn, id, "填写的士兵id不存在，错误id：", unit);
                }
                else
                {
                    Count(id, count, 1, countColumn, "填写的士兵数量必须大于0，错误数据：", "填写的士兵数量必须填一个有意义的数！错误数据：", count);
                }
            }
            else if (unit.StartsWith('M'))
            {
                if (!KeyOfBase(unit, baseDataMonster, "monster"))
                {
                    Fault(unitColumn, id, "填写的英雄id在Monster表中不存在，错误id：", unit);
                }
                else
                {
                    Count(id, count, 1, countColumn, "填写的英雄数量必须大于0，错误数据：", "填写的英雄数量必须填一个有意义的数！错误数据：", count);
                }
            }
            else
            {
                // Another first letter is a fault in itself, whereas CheckTrain lets an unknown
                // prefix pass.
                Fault(unitColumn, id, "填写了一个无意义的单位id，错误id：", unit);
            }
        }
    }

    private void CheckShopRefresh(string id, DesignTableRow row)
    {
        var image = C(row, "imageName");
        if (isNullData(image))
        {
            Fault("imageName", id, "必须填写一个模型名称！");
        }
        else if (checkModelNeedTalkData(image))
        {
            // Only names starting with hero, war or npc need an entry in "talkModel"; another name
            // is accepted as it is.
            Fault("imageName", id, "该商店NPC的模型对话数据不存在！模型名：", image);
        }
    }

    /// <summary>
    /// This is the last table of the list: once it is done, checkData sets the state to 1 and the
    /// next Update shows the report. The dropitems cell is one whole "drop" id, not a list.
    /// </summary>
    private void CheckMonster(string id, DesignTableRow row)
    {
        var drop = C(row, "dropitems");
        if (!isNullData(drop) && !KeyOf(drop, "drop"))
        {
            Fault("dropitems", id, "monster表填写的掉落id不存在，错误id：", drop);
        }
    }
}
