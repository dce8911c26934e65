/*
 * Checks design-table rows for broken references, malformed lists and bad counts, one method per
 * table, each given a row and its id. checkData takes one table per fixed step, and the cells are
 * looked up in other tables, so a rule depends on what Awake and initTable loaded. A bad cell is
 * recorded as a fault and the pass continues, while a CheckStop thrown during a rule ends the
 * pass. A cell that isNullData accepts counts as unfilled, which some columns allow and others
 * report.
 */
using System.Globalization;
using Engine;

/// <summary>The rules of the tables "building" to "technology" (list indexes 0 to 13).</summary>
public partial class CheckDataTool
{
    private void CheckBuilding(string id, DesignTableRow row)
    {
        // The predicate answers true for a faulty id, hence the negated lookups here and in the
        // rules below.
        First(id, C(row, "requireBuilding"), ',', e => !KeyOf(e, "building"), "requireBuilding", "需求建筑id不存在！错误值：");
        EachPairForm(id, C(row, "updateSpend"), "updateSpend", "建筑建造花费数据格式错误");
        First(id, C(row, "technology"), ',', e => !KeyOf(e, "technology"), "technology", "升级需求科技id不存在，错误id：");
    }

    private void CheckEquipmentCompose(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 4; n++)
        {
            var itemColumn = "equip" + N(n);
            var item = C(row, itemColumn);
            // An unfilled slot is skipped together with its count: equip2 of "0" with num2 of 5
            // gives no fault. An empty cell, "0" and text that parses to zero, such as "00", are
            // unfilled to isNullData.
            if (isNullData(item))
            {
                continue;
            }

            if (!IsItem(item))
            {
                Fault(itemColumn, id, "填写的物品id不存在，错误id：", item);
                continue;
            }

            // The count faults name the item column and append the item, not the count.
            Count(id, C(row, "num" + N(n)), 1, itemColumn, "填写的物品数量必须大于0，错误id：", "填写的物品数量必须填写数字，错误id：", item);
        }
    }

    private void CheckHero(string id, DesignTableRow row)
    {
        EachPairForm(id, C(row, "lockCurrency"), "lockCurrency", "英雄解锁花费数据格式错误");
        EachItemPair(id, C(row, "lockItems"), "lockItems", "英雄解锁物品数据格式错误", "填写的物品id不存在，错误id：");

        var pieces = C(row, "heroPiecesId");
        if (!isNullData(pieces) && !IsItem(pieces))
        {
            Fault("heroPiecesId", id, "英雄碎片填写的物品id不存在，错误id：", pieces);
        }

        var talents = C(row, "talentGroupIds");
        if (!isNullData(talents))
        {
            // Split keeps empty parts, so "1,2,3,4,5," passes the length test with an empty sixth
            // id, which is then looked up like the others.
            var ids = talents.Split(',');
            if (ids.Length != 6)
            {
                Fault("talentGroupIds", id, "英雄天赋id必须是6个！错误数据：", talents);
            }
            else
            {
                for (var i = 0; i < ids.Length; i++)
                {
                    // An unknown id ends the scan of the cell, while a duplicate ends only the
                    // inner search. With a,a,a,b,c,d, all known, i = 0 and i = 1 each find a later
                    // a, so one value gives two faults.
                    if (!KeyOf(ids[i], "hero_talent"))
                    {
                        Fault("talentGroupIds", id, "英雄天赋id不存在，错误id：", ids[i]);
                        break;
                    }

                    for (var j = i + 1; j < ids.Length; j++)
                    {
                        if (ids[j] == ids[i])
                        {
                            Fault("talentGroupIds", id, "英雄天赋id有重复出现的，错误id：", ids[i]);
                            break;
                        }
                    }
                }
            }
        }

        foreach (var column in (string[])["skillgroup", "skillGroup2", "specialSkillGroup", "specialSkillGroup2"])
        {
            First(id, C(row, column), '&', e => !KeyOf(e, "hero_skill"), column, "英雄技能id不存在，错误id：");
        }

        var model = C(row, "model");
        if (isNullData(model))
        {
            Fault("model", id, "英雄必须填写模型名称！");
        }
        else if (checkModelNeedTalkData(model))
        {
            // checkModelNeedTalkData is true when talk data is lacking. It asks for a "talkModel"
            // key only of names starting with hero, war or npc, and a war name ending in _flower
            // passes once that table has a row.
            Fault("model", id, "该英雄的模型对话数据不存在！模型名：", model);
        }

        // This overload searches the hero column of "train". If the hero is not found and an
        // unreadable train row cut the search short, it throws CheckStop rather than answer false,
        // so a row of another table can end the pass here.
        if (!checkHeroHaveTrainData(id))
        {
            Fault("model", id, "该英雄没有填写英雄成就任务数据！请到train表中补填！");
        }
    }

    private void CheckHeroSkill(string id, DesignTableRow row)
    {
        // "buff" is not in myTableNameArray, so its keys come from baseDataBuff, which Awake
        // loads, and not from the listed tables.
        First(id, C(row, "buffGroups"), '&', e => !KeyOfBase(e, baseDataBuff, "buff"), "buffGroups", "技能buff的id不存在，错误id：");

        // A hero skill inherits one skill: the whole cell is the id, it is not split.
        var inherit = C(row, "inheritSkill");
        if (!isNullData(inherit) && !KeyOf(inherit, "hero_skill"))
        {
            Fault("inheritSkill", id, "继承技能id不存在，错误id：", inherit);
        }
    }

    private void CheckHeroTalent(string id, DesignTableRow row) =>
        EachItemPair(id, C(row, "lockItems"), "lockItems", "英雄天赋解锁物品数据格式错误", "填写的物品id不存在，错误id：");

    private void CheckJjcDailyAward(string id, DesignTableRow row)
    {
        // These are column keys of the table, odd spelling included; changing upDiamodItem here
        // alone would ask for a different column.
        foreach (var column in (string[])["diamondItem", "goldItem", "pointItem", "item1", "item2", "upDiamodItem"])
        {
            var cell = C(row, column);
            if (!isNullData(cell) && !IsItem(cell))
            {
                Fault(column, id, "竞技场奖励物品id不存在，错误id：", cell);
            }
        }
    }

    private void CheckMissions(string id, DesignTableRow row)
    {
        for (var n = 1; n <= 2; n++)
        {
            var type = C(row, "itemType" + N(n));
            if (isNullData(type) || (type != "I" && type != "E"))
            {
                continue;
            }

            var idColumn = "itemId" + N(n);
            var item = C(row, idColumn);
            // An item type makes the id mandatory, so an unfilled cell is a fault here, where
            // CheckEquipmentCompose would skip it.
            if (isNullData(item) || !IsItem(item))
            {
                Fault(idColumn, id, "任务奖励的物品id不存在，错误id：", item);
                continue;
            }

            Count(id, C(row, "itemNum" + N(n)), 1, "itemNum" + N(n), "任务奖励的物品数量必须大于0，错误数据：",
                "任务奖励的物品数量必须填一个有意义的数！错误数据：", item);
        }
    }

    private void CheckPvpRobot(string id, DesignTableRow row)
    {
        var hero = C(row, "heroId1");
        if (isNullData(hero))
        {
            Fault("heroId1", id, "必须填写正确的英雄id");
        }
        else if (!KeyOfBase(hero, baseDataMonster, "monster"))
        {
            Fault("heroId1", id, "填写的英雄id不存在，错误id：", hero);
        }

        // These columns hold soldier ids despite their names, and each may stay unfilled; heroId1
        // above is required and refers to "monster", not "hero".
        foreach (var column in (string[])["monsterId1", "monsterId2", "monsterId3", "monsterId4"])
        {
            var cell = C(row, column);
            if (!isNullData(cell) && !KeyOf(cell, "soldier"))
            {
                Fault(column, id, "填写的士兵id不存在，错误id：", cell);
            }
        }

        foreach (var column in (string[])["headIconId", "flagId"])
        {
            var cell = C(row, column);
            if (!isNullData(cell) && !KeyOfBase(cell, baseDataHead, "headset"))
            {
                Fault(column, id, "填写的头像id不存在，错误id：", cell);
            }
        }
    }

    private void CheckSign(string id, DesignTableRow row)
    {
        var type = C(row, "bounsType");
        if (isNullData(type))
        {
            return;
        }

        if (type is "I" or "E")
        {
            var item = C(row, "bounsId");
            if (isNullData(item) || !IsItem(item))
            {
                Fault("bounsId", id, "签到填写的物品id不存在，错误id：", item);
                return;
            }

            Count(id, C(row, "bounsNum"), 1, "bounsNum", "签到填写的物品数量必须大于0，错误id：", "签到填写的物品必须填一个有意义的数！错误id：", item);
        }
        else if (type == "H")
        {
            var hero = C(row, "bounsId");
            if (isNullData(hero) || !KeyOf(hero, "hero"))
            {
                Fault("bounsId", id, "签到填写的英雄id不存在，错误id：", hero);
                return;
            }

            Count(id, C(row, "bounsNum"), 1, "bounsNum", "签到填写的英雄数量必须大于0，错误id：", "签到填写的英雄必须填一个有意义的数！错误id：", hero);
        }
    }

    private void CheckSkillActive(string id, DesignTableRow row)
    {
        First(id, C(row, "buffGroups"), '&', e => !KeyOfBase(e, baseDataBuff, "buff"), "buffGroups", "技能buff的id不存在，错误id：");
        // The inherited skills are an '&' list of ids from this same table, whereas CheckHeroSkill
        // takes its inheritSkill cell as one whole id.
        Each(id, C(row, "inheritSkill"), '&', e => !KeyOf(e, "skill_active"), "inheritSkill", "继承技能id不存在，错误id：");
    }

    private void CheckSkillPassive(string id, DesignTableRow row) =>
        First(id, C(row, "buffGroupIds"), '&', e => !KeyOfBase(e, baseDataBuff, "buff"), "buffGroupIds", "被动技能buff的id不存在，错误id：");

    private void CheckSoldier(string id, DesignTableRow row)
    {
        EachPairForm(id, C(row, "updateSpend"), "updateSpend", "士兵建造花费数据格式错误");
        // The two column names differ in spelling (require, required) and are used as they stand.
        foreach (var column in (string[])["requireBuilding1", "requiredBuilding2"])
        {
            First(id, C(row, column), ',', e => !KeyOf(e, "building"), column, "需求建筑id不存在，错误id：");
        }

        foreach (var column in (string[])["requiredTechnology1", "requiredTechnology2"])
        {
            First(id, C(row, column), ',', e => !KeyOf(e, "technology"), column, "需求科技id不存在，错误id：");
        }

        foreach (var column in (string[])["skillGroupIds", "skillGroupIds2"])
        {
            // checkSoldierSkillID already answers true for a bad id, so it is passed without the
            // negation used elsewhere. It looks in "skill_active" for ids starting with A and
            // "skill_passive" for B; another first letter is faulty at once.
            First(id, C(row, column), '&', checkSoldierSkillID, column, "士兵技能id不存在，错误id：");
        }

        var drop = C(row, "dropItem");
        if (!isNullData(drop) && !KeyOf(drop, "drop"))
        {
            Fault("dropItem", id, "填写的掉落id不存在，错误id：", drop);
        }

        var model = C(row, "model");
        if (isNullData(model))
        {
            Fault("model", id, "士兵必须填写模型名称！");
        }
        else if (checkModelNeedTalkData(model))
        {
            Fault("model", id, "该士兵的模型对话数据不存在！模型名：", model);
        }
    }

    private void CheckStage(string id, DesignTableRow row)
    {
        First(id, C(row, "formation"), '&', e => !KeyOf(e, "formation"), "formation", "关卡阵容id不存在，错误id：");
        First(id, C(row, "itemId"), '&', e => !IsItem(e), "itemId", "关卡表中填写的显示物品id不存在，错误id：");
        for (var n = 1; n <= 3; n++)
        {
            var itemColumn = "saodangItem" + N(n);
            var countColumn = "saodangNum" + N(n);
            var item = C(row, itemColumn);
            var count = C(row, countColumn);
            if (isNullData(item))
            {
                // No sweep item: the count must be 0 (below 1 passes).
                if (!Number(count, out var c) || c >= 1)
                {
                    // Unlike in CheckEquipmentCompose, an unfilled item still has its count
                    // examined. Counts of 0 and -1 pass; 1 and text that is not an integer share
                    // this message.
                    Fault(countColumn, id, "关卡表中填写的扫荡奖励物品数量只能填0！错误数据：", count);
                }
            }
            else if (!IsItem(item))
            {
                Fault(itemColumn, id, "关卡表中填写的扫荡奖励物品id不存在，错误id：", item);
            }
            else
            {
                Count(id, count, 1, countColumn, "关卡表中填写的扫荡奖励物品数量必须填大于0的数！错误数据：",
                    "关卡表中填写的扫荡奖励物品数量必须填有意义的数字！错误数据：", count);
            }
        }
    }

    private void CheckTechnology(string id, DesignTableRow row)
    {
        First(id, C(row, "requireBuilding"), ',', e => !KeyOf(e, "building"), "requireBuilding", "科技升级需求的建筑id不存在！错误id：");
        EachPairForm(id, C(row, "updateSpend"), "updateSpend", "科技升级花费数据格式错误");

        // "equip": the parts in order; the first faulty part ends the work on the cell.
        var equip = C(row, "equip");
        if (isNullData(equip))
        {
            return;
        }

        // The tests run in the order shape, item, number, size because later ones need earlier
        // results: IsPair supplies item and count, and c has a meaning only after Number succeeds.
        foreach (var part in equip.Split('&'))
        {
            if (!IsPair(part, out var item, out var count))
            {
                Fault("equip", id, "科技升级所需物品数据格式错误");
                return;
            }

            if (!IsItem(item))
            {
                Fault("equip", id, "科技升级所需物品id不存在，错误id：", item);
                return;
            }

            if (!Number(count, out var c))
            {
                Fault("equip", id, "科技升级所需物品数量必须填有意义的数字，错误数据：", count);
                return;
            }

            if (c < 1)
            {
                Fault("equip", id, "科技升级所需物品数量必须大于0，错误数据：", count);
                return;
            }
        }
    }

    /// <summary>
    /// Builds column names from slot numbers, so "saodangItem" + N(2) is "saodangItem2"; the
    /// invariant culture keeps regional settings out of the name.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
