#!/usr/bin/env python3
"""Writes the authored design data of the game: one JSON file per table under src/Game/data/tables/,
the texts as src/Game/data/texts/Localize.tsv, the settings as src/Game/data/Config.json and the remotely
overridable constants with their ranges as src/Game/data/RemoteConfig.json.

Run from anywhere: python3 tools/gen_data.py. The output is committed; edit this script, run it, and run
the data check (the program's --check-data flag or the Data tests). This script is the source: a test writes
the data again with --out into a scratch folder and fails when the committed files differ from it.

  --out DIR   write under DIR instead of src/Game/data"""
import json
import os
import random
import sys

from gen_data_texts import T, LANGS, CHAPTERS

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "data")
if "--out" in sys.argv:
    ROOT = sys.argv[sys.argv.index("--out") + 1]
rng = random.Random(20240917)   # fixed seed: the same script gives the same files
tables = {}

CURRENCY, SKILL, BLOCK, ITEM, PASSIVE, ENERGYTIME = 1, 2, 3, 4, 5, 6
SILVER, JELLY, CASH, ENERGY, ADTICKET = 1, 2, 3, 4, 5

CHAPTER_COUNT = len(CHAPTERS)
STAGES = 9

# ---------------------------------------------------------------- constants
DEFINE = [
    ("ad_addblock_count", 2), ("adpass_reset_time", 86400), ("block_damage_lvcap", 500), ("block_revival_cost", 500),
    ("daily_reward_reset_time", 9000), ("default_ingame_block_count", 3), ("energy_buy_cost", 300),
    ("energy_increase_time", 600), ("energy_max_count", 30), ("energy_pass_add_count", 10), ("energy_reward_count", 10),
    ("freecash_popup", 5), ("freecash_reward", 1000), ("getall_count", 3), ("goldgrab_duration", 3600),
    ("is_choices_count", 2), ("pass_enemy_kill_get", 20), ("reset_pass_time", 1209600), ("silvercoin_reset_count", 3),
    ("slot_cost", 100), ("slot_ratio_1", 70), ("slot_ratio_2", 25), ("slot_ratio_3", 5), ("slot_req", 5),
    ("stage_fail_adbonus_max", 100), ("stage_fail_adbonus_min", 30), ("stage_failed_abtest_coin_value", 50),
    ("stage_retry_hp_count", 3), ("stage_retry_hp_ratio", 10), ("treasurehunter_duration", 259200),
    ("ads_free_max", 3), ("base_start_castle_hp", 100), ("block_base_hp", 100), ("card_open_reward", 1),
    ("choice_block_base", 3), ("enemy_count_increase_wave", 3), ("enemy_kill_skillcount", 10),
    ("forcedads_cooltime", 180), ("forcedads_max", 5), ("gem_reward_elite", 10), ("max_block_count", 6),
]
tables["Define"] = [{"index": k, "value": v} for k, v in DEFINE]

# The constants remote configuration may override, each with the range a remote value must lie in (a value
# outside it keeps the design value). Times are seconds; counts and costs at least 1 unless 0 means "none".
REMOTE_RANGES = {
    "energy_max_count": (1, 999), "energy_increase_time": (10, 86400), "energy_buy_cost": (1, 100000),
    "energy_pass_add_count": (0, 999), "energy_reward_count": (1, 999), "adpass_reset_time": (3600, 2592000),
    "daily_reward_reset_time": (0, 86399), "reset_pass_time": (86400, 31536000), "goldgrab_duration": (60, 604800),
    "treasurehunter_duration": (3600, 2592000), "slot_ratio_1": (0, 100), "slot_ratio_2": (0, 100), "slot_ratio_3": (0, 100),
    "stage_fail_adbonus_min": (0, 1000), "stage_fail_adbonus_max": (0, 1000), "stage_retry_hp_ratio": (1, 100),
    "freecash_popup": (0, 1000), "freecash_reward": (0, 1000000), "forcedads_cooltime": (0, 86400), "forcedads_max": (0, 100),
    "ads_free_max": (0, 100), "block_revival_cost": (1, 100000), "slot_cost": (1, 100000), "block_damage_lvcap": (1, 100000),
}
for k, v in DEFINE:
    if k not in REMOTE_RANGES:
        REMOTE_RANGES[k] = (1 if v > 0 else 0, max(100, v * 100))
_define = dict(DEFINE)
for k, (lo, hi) in REMOTE_RANGES.items():
    assert k in _define and lo <= _define[k] <= hi, f"remote range of {k} must hold its design value"
REMOTE_CONFIG = [{"key": k, "min": lo, "max": hi} for k, (lo, hi) in sorted(REMOTE_RANGES.items())]

tables["LocalPush"] = [
    {"idx": 1, "title": "Energy full", "desc": "Your energy is full. Time to defend the castle!"},
    {"idx": 2, "title": "Daily reward", "desc": "Your daily reward is waiting."},
]

# ---------------------------------------------------------------- blocks
# idx, class, projectile_speed, cooldown, damage, damage_level, boost, hp, value1, value2, unlock (ch, st), buy_type, price
WEAPONS = [
    (0, "BasicBlock", 1200, 100, 10.0, 0.10, 100, 100, 0, 0, (1, 1), -1, 0),
    (1, "BouncyBallBlock", 900, 150, 8.0, 0.10, 100, 110, 300, 4, (1, 3), 1, 0),
    (2, "MineBlock", 600, 220, 18.0, 0.10, 100, 100, 400, 0, (1, 5), 1, 0),
    (3, "BurstFireBlock", 1400, 180, 5.0, 0.08, 80, 90, 3, 0, (1, 7), 3, 0),
    (4, "BowlingBallBlock", 700, 260, 14.0, 0.10, 100, 130, 250, 4, (2, 1), 2, 150),
    (5, "AxeBlock", 1000, 170, 12.0, 0.10, 100, 120, 3, 0, (2, 4), 1, 0),
    (6, "FlamethrowerBlock", 0, 300, 4.0, 0.08, 60, 140, 8, 0, (2, 7), 2, 250),
    (7, "LavaBlock", 800, 280, 6.0, 0.08, 70, 120, 300, 0, (3, 1), 1, 0),
    (8, "RapidFireBlock", 1600, 40, 3.0, 0.06, 50, 90, 0, 0, (3, 4), 2, 400),
    (9, "LaserBlock", 0, 60, 5.0, 0.07, 60, 100, 0, 0, (3, 7), 2, 600),
]
tables["BlockWeaponInfo"] = [{
    "idx": i, "template": f"InGame/Block/{cls}", "projectile_speed": ps, "cooldown": cd, "damage": dmg,
    "damage_level": dl, "damage_boost_percentage": boost, "hp": hp, "value1": v1, "value2": v2,
    "animation": "Attack", "block_img": f"Ingame_Block_{i}", "unlock_chapter": u[0], "unlock_stage": u[1],
    "buy_type": bt, "price": price, "block_name": f"block_name_{i}", "block_desc": f"block_desc_{i}",
    "character_only": 0} for i, cls, ps, cd, dmg, dl, boost, hp, v1, v2, u, bt, price in WEAPONS]

# level2 (% damage, every kind), level3, level4 (units by kind; the mine's level4 is its blast column in hundredths)
UPGRADES = {0: (20, 25, 20), 1: (20, 100, 30), 2: (20, 20, 300), 3: (20, 2, 15), 4: (20, 100, 60),
            5: (20, 2, 0), 6: (20, 4, 0), 7: (20, 100, 150), 8: (20, 15, 20), 9: (20, 20, 0)}
tables["BlockUpgradeInfo"] = [{"idx": i, "level2": a, "level3": b, "level4": c} for i, (a, b, c) in UPGRADES.items()]

ADD_BLOCK_ROWS = [(1, 0), (2, 1), (3, 5), (4, 2), (5, 3), (6, 4), (7, 6), (22, 7), (23, 8), (24, 9)]
choice_rows = []
for row, b in ADD_BLOCK_ROWS:
    choice_rows.append((row, 1, 10, (1, 1, 1), b))
choice_rows += [
    (8, 3, 6, (20, 35, 50), 0), (9, 3, 10, (110, 120, 135), 0), (10, 3, 8, (92, 85, 75), 0),
    (11, 3, 6, (5, 10, 15), 0), (12, 3, 5, (120, 140, 170), 0),
    (13, 3, 0, (1, 2, 3), 0), (14, 3, 0, (5, 10, 15), 0),
    (15, 2, 0, (1, 2, 3), 5), (16, 2, 0, (1, 2, 3), 1), (17, 2, 0, (1, 2, 3), 4), (18, 2, 0, (1, 2, 3), 1),
    (19, 2, 0, (1, 2, 3), 5), (20, 2, 0, (1, 2, 3), 6),
    (21, 4, 10, (110, 110, 110), 0),
]
choice_rows.sort(key=lambda r: r[0])
def choice_name(row):
    return ("upgrade_block_name_{0}", "upgrade_block_desc_{0}_{1}") if row == 21 else (f"upgrade_name_{row}", f"upgrade_desc_{row}")
tables["InGameUpgradeChoice"] = [{
    "idx": row, "name": choice_name(row)[0], "desc": choice_name(row)[1],
    "image_front": f"Ingame_Choice_{row}", "image_back": f"Ingame_ChoiceBack_{cat}", "category": cat, "weight": w,
    "value_tier1": v[0], "value_tier2": v[1], "value_tier3": v[2], "blockidx": b} for row, cat, w, v, b in choice_rows]

# experience needed for the next level-up, by level-ups taken so far
tables["InGameUpgradeExpInfo"] = [{"idx": i, "exp": 4 + 3 * i + (i * i) // 6} for i in range(60)]

tables["WayChoicesInfo"] = [
    {"stage": 1, "count": 0, "choices": [1, 1, 2, 1, 3]},
    {"stage": 1, "count": 1, "choices": [1, 2, 2, 3]},
    {"stage": 2, "count": 0, "choices": [1, 2, 1, 1, 2]},
    {"stage": 3, "count": 0, "choices": [1, 1, 2, 1, 2, 3]},
    {"stage": 5, "count": 0, "choices": [2, 1, 1, 3]},
]
tables["WayChoicesSelectInfo"] = [
    {"order": 1, "stage": 1, "challenge_count": 0, "choice_count": 0, "choices_idx": [1, 9, 8], "recommend_order": 1, "block_idx": [0, 0, 0]},
    {"order": 2, "stage": 1, "challenge_count": 0, "choice_count": 1, "choices_idx": [1, 10, 11], "recommend_order": 2, "block_idx": [0, 0, 0]},
    {"order": 3, "stage": 1, "challenge_count": 0, "choice_count": 2, "choices_idx": [9, 1, 8], "recommend_order": 1, "block_idx": [0, 0, 0]},
    {"order": 4, "stage": 1, "challenge_count": 0, "choice_count": 4, "choices_idx": [21, 9, 10], "recommend_order": 1, "block_idx": [0, 0, 0]},
    {"order": 5, "stage": 2, "challenge_count": 0, "choice_count": 0, "choices_idx": [1, 8, 9], "recommend_order": 1, "block_idx": [0, 0, 0]},
    {"order": 6, "stage": 2, "challenge_count": 0, "choice_count": 1, "choices_idx": [11, 1, 10], "recommend_order": 1, "block_idx": [0, 0, 0]},
]

# battle skills: idx, cost, ad_count, buy_count, duration, value1, unlock (absolute stage)
SKILLS = [(1, 300, 1, 3, 1000, 50, 2), (2, 400, 1, 3, 0, 2, 3), (3, 500, 1, 2, 0, 1, 5),
          (4, 400, 1, 3, 500, 0, 7), (5, 600, 1, 2, 1000, 0, 10), (6, 300, 1, 3, 2000, 0, 12)]
tables["BlockSkillInfo"] = [{
    "idx": i, "image": f"Common_Icon_Skill_{i}", "name": f"skill_name_{i}", "desc": f"skill_desc_{i}",
    "coin_cost_value": c, "ad_count": a, "buy_count": b, "duration": d, "value1": v, "value2": 0,
    "unlock_player_level": u} for i, c, a, b, d, v, u in SKILLS]
tables["PassiveSkillInfo"] = [
    {"idx": 1, "image": "Common_Icon_Passive_1", "name": "passive_name_1", "desc": "passive_desc_1", "coin_cost_value": 500, "buy_count": 1, "value": 20},
    {"idx": 2, "image": "Common_Icon_Passive_2", "name": "passive_name_2", "desc": "passive_desc_2", "coin_cost_value": 400, "buy_count": 1, "value": 100},
]

# training: steps cycle through the kinds; each needs a later stage and costs more
TRAIN_CYCLE = [(102, 2), (101, 10), (1, 20), (103, 2), (102, 2), (201, 5), (101, 10), (202, 10), (102, 2), (203, 1)]
train = []
for k in range(48):
    ttype, value = TRAIN_CYCLE[k % len(TRAIN_CYCLE)]
    train.append({"upgrade_order": k + 1, "level": 1 + (k * 3) // 4, "training_type": ttype, "value": value,
                  "cost": int(round(100 * 1.13 ** k, -1)), "upgrade_name": f"training_name_{ttype}",
                  "upgrade_desc": f"training_desc_{ttype}", "upgrade_icon": f"Common_Icon_Training_{ttype}"})
tables["BlockTrainingInfo"] = train

tables["EffectInfo"] = [{"idx": 1, "block_idx": 7, "base_value": 5, "base_time": 300, "probability": 100},
                        {"idx": 2, "block_idx": 2, "base_value": 10, "base_time": 0, "probability": 30}]
tables["BlockChoices"] = [{"idx": i, "grade": 1 + (i - 1) % 3, "apply_type": 1, "type": i, "value": 10 * i, "speical_value": 0,
                           "weapon_idx": (i - 1) % 10, "name": f"upgrade_name_{i}", "desc": f"upgrade_desc_{i}",
                           "image_front": f"Ingame_Choice_{i}", "image_back": "Ingame_ChoiceBack_1"} for i in range(1, 7)]
tables["ChoicesGroup"] = [{"idx": 1, "choice_1": 1, "choice_2": 2, "choice_3": 3, "value": 70},
                          {"idx": 2, "choice_1": 1, "choice_2": 2, "choice_3": 3, "value": 25},
                          {"idx": 3, "choice_1": 1, "choice_2": 2, "choice_3": 3, "value": 5}]
tables["BlockGachaInfo"] = [{"idx": i, "template": f"InGame/Block/{WEAPONS[i][1]}", "value_1": 10} for i in range(10)]
tables["WeaponUpgradeRatio"] = [{"level": l, "rare_ratio": max(10, 80 - 7 * l), "epic_ratio": min(60, 15 + 4 * l),
                                 "legend_ratio": min(30, 5 + 3 * l), "cost": 100 * l} for l in range(1, 11)]

# ---------------------------------------------------------------- enemies and campaign
# enemy type index: (name for the template assignment, exp, hp_buff_value, speed_buff_value)
ENEMIES = {
    1: ("EnemyBlock_Basic", 2, 100, 100),
    2: ("EnemyBlock_Bomb", 3, 90, 90),
    3: ("EnemyBlock_Jump", 3, 90, 100),
    4: ("EnemyBlock_Shield", 4, 120, 80),
    5: ("EnemyBlock_Long", 5, 150, 70),
    6: ("EnemyFlyBlock", 3, 80, 110),
    7: ("EnemyBlock_Rush", 4, 110, 100),
    8: ("EnemyBlock_Dig", 4, 100, 100),
    9: ("EnemyBlock_Split", 5, 120, 90),
    10: ("EnemyBlock_FlyRush", 4, 90, 110),
    11: ("EnemyBlock_LongRush", 25, 100, 60),
}
tables["EnemyTypeInfo"] = [{"idx": i, "exp": e, "hp_buff_value": h, "speed_buff_value": s} for i, (_, e, h, s) in ENEMIES.items()]
# the absolute stage from which each kind joins the waves
ENEMY_FROM = {1: 1, 2: 3, 3: 5, 4: 7, 5: 8, 6: 10, 7: 12, 8: 14, 9: 16, 10: 19, 11: 9}
HP_SCALE = {1: 1.0, 2: 0.8, 3: 0.9, 4: 1.2, 5: 2.0, 6: 0.8, 7: 1.1, 8: 1.0, 9: 1.3, 10: 0.9}
FLYING = {6, 10}

def base_hp(n):
    """Hit points of a plain enemy at absolute stage n (1-based): gentle at first, about x20 by the last stage."""
    return 12.0 * 1.09 ** (n - 1)

DIFFICULTY = [1, 1, 2, 1, 2, 2, 1, 2, 3]
stage_info, stage_reward, waves = [], [], []
wave_no = 0
BG = [(0.16, 0.36, 0.24), (0.45, 0.36, 0.18), (0.22, 0.34, 0.52), (0.42, 0.16, 0.14)]
for c in range(1, CHAPTER_COUNT + 1):
    for s in range(1, STAGES + 1):
        n = (c - 1) * STAGES + s
        boss = s == STAGES
        kinds = [k for k, f in ENEMY_FROM.items() if f <= n and k != 11]
        wave_count = min(14, 5 + n // 3)
        interval = max(360, 480 - 4 * n)
        # the first stage offers a level-up well before its end (two more plain enemies in each wave take its
        # experience past its first target of 35), and stage 1-5 still runs when its skill lesson comes, 73 s in
        # (what is added draws from a generator of its own, so every other table stays as it was)
        base_count, spare = wave_count, random.Random(7000 + n)
        extra = 2 if (c, s) == (1, 1) else 0
        if (c, s) == (1, 5): wave_count, interval = 12, 700
        last_time = 0
        for k in range(wave_count):
            R = rng if k < base_count else spare
            t_appear = 100 + k * interval
            size = min(6, 2 + (k % 3) + n // 9)
            hp, etype, v1 = [], [], []
            spawn_height = 0
            # the first waves of a stage are plain; later ones mix in the kinds met so far
            mix = kinds if k >= 1 else [1]
            lead = R.choice(mix) if R.random() < 0.55 else 1
            if lead in FLYING:
                spawn_height = 3
            for e in range(size):
                kind = lead if e == 0 else (lead if lead in FLYING else (1 if R.random() < 0.6 else R.choice(kinds)))
                if kind in FLYING and lead not in FLYING:
                    kind = 1
                h = base_hp(n) * (1 + 0.04 * k) * HP_SCALE[kind] * R.uniform(0.9, 1.1)
                hp.append(max(1, int(round(h))))
                etype.append(kind)
                v1.append(R.choice([1, 2, 3]) if kind == 3 else (R.choice([2, 3]) if kind == 5 else 0))
            for e in range(extra):
                hp.append(max(1, int(round(base_hp(n) * (1 + 0.04 * k) * HP_SCALE[1] * spare.uniform(0.9, 1.1)))))
                etype.append(1)
                v1.append(0)
            # from chapter 2 on, some enemies take their hit points from the castle's attack (computed entries)
            if c >= 2 and k % 4 == 3:
                hp[-1] = -1
            waves.append({"stage_order": wave_no + 1, "chapter": c, "stage": s, "hp": hp, "enemy_type": etype,
                          "value1": v1, "spawn_height": spawn_height, "movespeed": min(130, 80 + n * 2),
                          "unit_appear_time": t_appear})
            wave_no += 1
            last_time = t_appear
        warning = 0
        if boss:
            t_boss = last_time + interval + 300
            warning = t_boss - 200
            waves.append({"stage_order": wave_no + 1, "chapter": c, "stage": s,
                          "hp": [int(round(base_hp(n) * 9))], "enemy_type": [11], "value1": [2 + c],
                          "spawn_height": 0, "movespeed": 60, "unit_appear_time": t_boss})
            wave_no += 1
        stage_info.append({
            "chapter": c, "stage": s, "enemy_kill_exp": 1 + c // 2, "stage_clear_card_coin": 5 + n,
            "stage_clear_gold_coin": 50 + 15 * n, "stage_clear_gem": 20 if boss else (5 if s == 5 else 3),
            "enemy_hp_increase": (c - 1) * s // 2, "enemy_count_increase": c - 1, "enemy_count_increase_wave": 3,
            "warning_time": warning, "wave_type": c, "boss_damage": 60 + 40 * c})
        # bubbles of the lobby stage list: coins, and a block where one unlocks
        r_type, r_idx, r_amt = [CURRENCY], [SILVER], [100 + 20 * n]
        for w in WEAPONS:
            if w[10] == (c, s) and w[11] == 1:
                r_type, r_idx, r_amt = [BLOCK], [w[0]], [1]
        if s in (3, 6):
            r_type, r_idx, r_amt = r_type + [CURRENCY], r_idx + [JELLY], r_amt + [10 + n]
        if boss:
            r_type, r_idx, r_amt = r_type + [CURRENCY], r_idx + [CASH], r_amt + [30]
        if s == 4:
            r_type, r_idx, r_amt = r_type + [SKILL], r_idx + [1 + (c % 6)], r_amt + [1]
        r, g, b = BG[(c - 1) % len(BG)]
        shade = 1 - 0.03 * (s - 1)
        stage_reward.append({"chapter": c, "stage": s, "difficulty": DIFFICULTY[s - 1], "reward_type": r_type,
                             "reward_idx": r_idx, "ad_value": 1 if s % 3 == 2 else -1, "reward_amount": r_amt,
                             "background_color": [round(r * shade, 3), round(g * shade, 3), round(b * shade, 3)]})
tables["BlockChapterStageInfo"] = stage_info
tables["StageRewardInfo"] = stage_reward
tables["WaveInfo"] = waves
tables["WaveTypes"] = [{"idx": c, "time_1": 20, "time_2": 40, "time_3": 60, "time_4": 90, "time_5": 999,
                        "hp_0": 40 + 30 * c, "hp_1": 60 + 40 * c, "hp_2": 80 + 50 * c, "hp_3": 100 + 60 * c,
                        "hp_4": 120 + 80 * c} for c in range(1, CHAPTER_COUNT + 1)]

# tables nothing reads, kept consistent with the campaign
tables["BlockStageInfo"] = [{"idx": n, "limit_enemy_block_count": 6 + n // 3} for n in range(1, CHAPTER_COUNT * STAGES + 1)]
tables["BlockWaveInfo"] = [{"stage": s, "wave": w, "chapter_idx": 1, "unit_idx": 1, "unit_appear_time": 100 + 450 * (w - 1)}
                           for s in range(1, 4) for w in range(1, 4)]
tables["BlockWaveBossInfo"] = [{"chapter": c, "stage": STAGES, "boss_idx": 11, "boss_hp": [int(round(base_hp((c - 1) * STAGES + STAGES) * 9))],
                                "move_speed": 60, "template": "InGame/Enemy/EnemyBlock_LongRush", "block_type": [11]}
                               for c in range(1, CHAPTER_COUNT + 1)]
tables["BlockEnemyInfo"] = [{"idx": i, "type": i, "cell_count": 2 if i == 5 else 1, "grade": 1, "hp": [10 * i],
                             "movespeed": 100, "block_type": [i]} for i in ENEMIES]
tables["AdBlockStageInfo"] = [{"block_idx": 1, "stage": 3}, {"block_idx": 2, "stage": 5}, {"block_idx": 5, "stage": 13}]

# ---------------------------------------------------------------- cards
# type: (grade, percent_base, value, value_increase)
CARD_DEF = {12: (1, 100, 10, 5), 11: (1, 100, 10, 5), 1: (1, 100, 10, 5), 10: (1, 100, 10, 5), 3: (1, 100, 10, 5),
            107: (1, 100, 10, 5), 13: (2, 100, -5, -1), 2: (2, 100, 5, 1), 4: (2, 100, 10, 5), 8: (2, 100, 3, 1),
            101: (2, 100, 10, 5), 104: (2, 100, 10, 5), 106: (2, 100, 10, 5), 5: (3, 100, 5, 1), 6: (3, 100, 5, 2),
            7: (3, 100, 1, 0), 9: (3, 100, 5, 2), 102: (3, 100, 1, 1), 103: (3, 100, 1, 1), 105: (3, 100, 1, 1)}
card_rows = []
for i, (ctype, (grade, pb, v, vi)) in enumerate(CARD_DEF.items(), 1):
    card_rows.append({"idx": i, "grade": grade, "type": ctype, "card_max_level": {1: 10, 2: 8, 3: 6}[grade],
                      "percent_base": pb, "percent_increase": 0, "value": v, "value_increase": vi,
                      "name": f"card_name_{ctype}", "desc": f"card_desc_{ctype}", "card_effect_desc": "",
                      "card_effect_color": "", "img_icon": f"Common_Card_{ctype}", "exclusive_char_idx": -1,
                      "excluive_char_value": 0})
tables["CardInfo"] = card_rows
card_level = []
for grade, top in ((1, 10), (2, 8), (3, 6)):
    for lv in range(1, top + 1):
        card_level.append({"grade": grade, "level": lv, "count": -1 if lv == top else grade + lv})
tables["CardLevel"] = card_level
# grade weights in tenths of a percent
tables["CardEnforce"] = [{"idx": l, "percent_1": 10 * max(40, 75 - 4 * l), "percent_2": 10 * min(40, 20 + 2 * l),
                          "percent_3": 10 * min(20, 5 + 2 * l), "card_count": 5 + 3 * l} for l in range(1, 11)]
first_cards = [i for i, r in enumerate(card_rows, 1) if r["type"] in (12, 11, 2)]
tables["CardOrder"] = [{"idx": k, "card_idx": c} for k, c in enumerate(first_cards, 1)]
tables["CardPurchase"] = [
    {"idx": 1, "cost_type": 1, "cost_idx": JELLY, "cost_value": 50, "reward_type": CURRENCY, "reward_idx": JELLY, "reward_value": 0},
    {"idx": 2, "cost_type": 1, "cost_idx": JELLY, "cost_value": 450, "reward_type": CURRENCY, "reward_idx": JELLY, "reward_value": 0},
]

# ---------------------------------------------------------------- rewards, contents, events
reward_types = []
for i, name in enumerate(["SilverCoin", "Jelly", "Cash", "Energy", "AdTicket"], 1):
    reward_types.append({"type": CURRENCY, "idx": i, "default_value": 0, "image": f"Common_Icon_Goods_{name}", "desc": f"str_stage_reward_{i}"})
for i in range(1, 7):
    reward_types.append({"type": SKILL, "idx": i, "default_value": 0, "image": f"Common_Icon_Skill_{i}", "desc": f"skill_name_{i}"})
for i in range(10):
    reward_types.append({"type": BLOCK, "idx": i, "default_value": 0, "image": f"Character_Local_{i}", "desc": f"block_name_{i}"})
for i in (1, 2):
    reward_types.append({"type": PASSIVE, "idx": i, "default_value": 0, "image": f"Common_Icon_Passive_{i}", "desc": f"passive_name_{i}"})
for i, secs in ((1, 900), (2, 1800), (3, 3600)):
    reward_types.append({"type": ENERGYTIME, "idx": i, "default_value": secs, "image": f"Common_Icon_EnergyTime_{i}", "desc": f"str_energy_desc_{i}"})
tables["RewardTypeInfo"] = reward_types

# Unlockable contents, numbered as the game's ContentsOpenType: name -> (chapter, stage) from which it opens.
# Nothing counts ChallengeNewGame, so "enter" stays 0: a row above 0 would keep its content closed for its
# whole chapter. Energy is open from the first battle, so a new player sees it spent and refilled.
CONTENT_TYPES = ["CardUpgrade", "TrainingRoomOpen", "InGameAddBlockAd", "SwapBlock", "AddBouceBall", "PopupRewardReroll",
                 "BlockOpen", "ShopOpen", "RevivalOpen", "PackageOpen_10001", "InterstitialAdsOpen", "PopupReview",
                 "LuckyChoice", "AdPass", "Energy", "PopupCharacterReward", "PopupBeforeBattleSkill", "NoAds", "LuckySpin",
                 "Pass", "Race", "RestoreSkill", "GoldGrab", "StarterPackage", "CrossPromotion", "TreasureHunter",
                 "AttendanceReward", "AttendanceAdReward", "Freecash", "LevelUpRewardLegendary", "LevelUpRewardReceiveAll",
                 "SlotMachine"]
CT = {name: i for i, name in enumerate(CONTENT_TYPES, 1)}
CONTENTS = {"CardUpgrade": (2, 1), "TrainingRoomOpen": (1, 4), "InGameAddBlockAd": (1, 2), "SwapBlock": (1, 2),
            "AddBouceBall": (1, 3), "PopupRewardReroll": (1, 3), "BlockOpen": (1, 2), "ShopOpen": (1, 6),
            "RevivalOpen": (1, 2), "PackageOpen_10001": (1, 5), "InterstitialAdsOpen": (1, 4), "PopupReview": (1, 6),
            "LuckyChoice": (1, 8), "AdPass": (1, 7), "Energy": (1, 1), "PopupCharacterReward": (1, 3),
            "PopupBeforeBattleSkill": (1, 4), "NoAds": (1, 5), "LuckySpin": (1, 6), "Pass": (1, 8), "Race": (2, 2),
            "RestoreSkill": (1, 5), "GoldGrab": (2, 4), "StarterPackage": (1, 5), "CrossPromotion": (2, 1),
            "TreasureHunter": (2, 6), "AttendanceReward": (1, 2), "AttendanceAdReward": (1, 3), "Freecash": (2, 3),
            "LevelUpRewardLegendary": (1, 7), "LevelUpRewardReceiveAll": (2, 2), "SlotMachine": (1, 6)}
assert list(CONTENTS) == CONTENT_TYPES
# The contents whose unlock is presented with a flight name what opens in its title; the rest say "Opens".
CONTENT_TITLED = ["CardUpgrade", "TrainingRoomOpen", "BlockOpen", "ShopOpen", "Pass", "AttendanceReward"]
tables["ContentsOpen"] = [{"idx": CT[name], "enter": 0, "chapter": c, "stage": s, "streak_fail": 0,
                           "img": f"Common_Icon_Contents_{CT[name]}",
                           "name": f"str_contents_open_{CT[name]}" if name in CONTENT_TITLED else ""}
                          for name, (c, s) in CONTENTS.items()]

def rw(*triples):
    return {"reward_type": [a for a, _, _ in triples], "reward_idx": [b for _, b, _ in triples], "reward_value": [c for _, _, c in triples]}

ATTEND = [[(CURRENCY, SILVER, 300)], [(CURRENCY, JELLY, 30)], [(SKILL, 1, 2)], [(CURRENCY, SILVER, 600), (CURRENCY, ADTICKET, 1)],
          [(ENERGYTIME, 1, 1)], [(CURRENCY, CASH, 20)], [(CURRENCY, CASH, 50), (PASSIVE, 1, 1)]]
tables["AttendanceInfo"] = [dict({"order": d}, **rw(*r)) for d, r in enumerate(ATTEND, 1)]

pass_rows = []
for lv in range(0, 31):
    free = [(CURRENCY, SILVER, 200 + 20 * lv), (CURRENCY, JELLY, 20 + 2 * lv), (SKILL, 1 + lv % 6, 1)][lv % 3]
    prem = [(CURRENCY, CASH, 10 + lv), (ENERGYTIME, 1 + lv % 3, 1), (CURRENCY, SILVER, 500 + 50 * lv), (PASSIVE, 1 + lv % 2, 1)][lv % 4]
    pass_rows.append(dict({"order": lv, "count_value": 3 + lv // 3}, **rw(free, prem)))
tables["PassInfo"] = pass_rows

AD_PASS = [
    [(5, 0, CURRENCY, SILVER, 200), (4, 0, CURRENCY, JELLY, 20), (1, 300, SKILL, 1, 2), (4, 0, CURRENCY, ADTICKET, 1), (2, 60, ENERGYTIME, 1, 1), (3, 30, CURRENCY, SILVER, 3000)],
    [(5, 0, CURRENCY, JELLY, 20), (4, 0, SKILL, 2, 1), (1, 400, CURRENCY, ENERGY, 5), (4, 0, CURRENCY, SILVER, 500), (2, 80, PASSIVE, 1, 1), (3, 40, CURRENCY, JELLY, 300)],
    [(5, 0, CURRENCY, SILVER, 300), (4, 0, CURRENCY, ADTICKET, 1), (1, 500, SKILL, 4, 2), (4, 0, CURRENCY, JELLY, 40), (2, 100, ENERGYTIME, 2, 1), (3, 50, CURRENCY, CASH, 100)],
]
tables["AdPassInfo"] = [{"idx": i, "buy_type": [s[0] for s in steps], "buy_cost": [s[1] for s in steps],
                         "reward_types": [s[2] for s in steps], "reward_idxs": [s[3] for s in steps],
                         "reward_counts": [s[4] for s in steps]} for i, steps in enumerate(AD_PASS, 1)]

tables["BlockRaceInfo"] = [{"level": l, "win_count": 5 + l} for l in range(0, 11)]
race_enemies = []
for l in range(0, 11):
    chars = rng.sample(range(1, 13), 6)
    for ch in chars:
        # the whole race in seconds: faster racers at higher levels, spread so the player can win or lose
        race_enemies.append({"level": l, "char_idx": ch, "goal_time": int(rng.uniform(30000, 80000) * (1 - 0.03 * l))})
tables["BlockRaceEnemyInfo"] = race_enemies
tables["BlockRaceReward"] = [dict({"rank_idx": 1}, **rw((CURRENCY, CASH, 100), (CURRENCY, SILVER, 2000))),
                             dict({"rank_idx": 2}, **rw((CURRENCY, CASH, 50), (CURRENCY, SILVER, 1000))),
                             dict({"rank_idx": 3}, **rw((CURRENCY, CASH, 20), (CURRENCY, SILVER, 500)))]
tables["GoldGrabOpponentLevel"] = [{"level": l, "win_count": 3 + l, "interval": 5.0} for l in range(0, 9)]
TH = [(5, CURRENCY, SILVER, 300), (15, CURRENCY, JELLY, 30), (30, SKILL, 1, 2), (50, ENERGYTIME, 1, 1),
      (80, CURRENCY, SILVER, 1500), (120, CURRENCY, CASH, 30), (170, SKILL, 5, 2), (230, ENERGYTIME, 2, 1),
      (300, CURRENCY, JELLY, 200), (400, CURRENCY, CASH, 100)]
tables["TreasureHunterPointRewards"] = [{"idx": i, "point": p, "reward_type": a, "reward_index": b, "reward_amount": c}
                                        for i, (p, a, b, c) in enumerate(TH, 1)]
tables["TreasureHunterStreakRewards"] = [{"idx": i, "win": w, "reward_type": CURRENCY, "reward_index": SILVER, "reward_amount": 100 * w}
                                         for i, w in enumerate((1, 2, 3, 5, 10), 1)]
tables["StarterRewardInfo"] = [
    dict({"idx": 0}, **rw((CURRENCY, CASH, 200), (CURRENCY, SILVER, 2000))),
    dict({"idx": 1}, **rw((BLOCK, 3, 1), (CURRENCY, SILVER, 2000))),
    dict({"idx": 2}, **rw((CURRENCY, CASH, 100), (SKILL, 2, 3))),
    dict({"idx": 3}, **rw((CURRENCY, CASH, 150), (ENERGYTIME, 3, 1))),
]
LUCKY_VALUES = {1: (1, 2, 3), 2: (1, 2, 3), 3: (10, 20, 35), 4: (20, 50, 100), 5: (2, 3, 4), 6: (10, 20, 30)}
lucky = []
for etype, vals in LUCKY_VALUES.items():
    for grade in (1, 2, 3):
        w = {1: (60, 35, 15), 2: (30, 45, 40), 3: (10, 20, 45)}[grade]
        lucky.append({"type": etype, "grade": grade, "image": f"Common_Icon_LuckySpin_{etype}_{grade}",
                      "name": f"luckyspin_name_{etype}", "desc": f"luckyspin_desc_{etype}", "value": vals[grade - 1],
                      "weight_1": w[0], "weight_2": w[1], "weight_3": w[2]})
tables["LuckySpinInfo"] = lucky

# ---------------------------------------------------------------- shop
def product(idx, order, pid, rewards, sale, contents, value=0):
    return dict({"idx": idx, "order": order, "name": f"shop_name_{idx}", "desc": f"shop_desc_{idx}", "product_id": pid},
                **rw(*rewards), **{"sale": sale, "value": value, "double_sale": min(90, sale + 20), "contents_open_idx": CT[contents],
                                   "stage_end": 0, "offer_type": 0, "offer_duration": 0})
tables["ShopProduct"] = [
    product(1003, 1, "kestavon_premium_pass", [(CURRENCY, ENERGY, 10)], 50, "Pass"),
    product(1100, 2, "kestavon_noads_deluxe", [(1000, 0, 1), (CURRENCY, CASH, 300), (SKILL, 1, 5), (SKILL, 4, 5)], 60, "NoAds"),
    product(1200, 3, "kestavon_noads", [(1000, 0, 1)], 30, "NoAds"),
    product(2001, 4, "rewardmulti_package_2001", [(CURRENCY, CASH, 100)], 40, "ShopOpen"),
    product(3001, 5, "kestavon_gem_pouch", [(CURRENCY, CASH, 200), (CURRENCY, SILVER, 3000)], 20, "ShopOpen"),
    product(3002, 6, "kestavon_royal_chest", [(CURRENCY, CASH, 1200), (CURRENCY, JELLY, 1000), (CURRENCY, ADTICKET, 10), (ENERGYTIME, 3, 2)], 70, "ShopOpen"),
    product(10001, 7, "kestavon_skill_pack", [(SKILL, 1, 5), (SKILL, 2, 5), (SKILL, 4, 5), (PASSIVE, 1, 3)], 50, "PackageOpen_10001"),
    product(10002, 8, "kestavon_energy_pack", [(CURRENCY, ENERGY, 30), (CURRENCY, SILVER, 2000)], 40, "Energy"),
    product(10003, 9, "kestavon_starter_package", [(1001, 0, 1), (CURRENCY, CASH, 300), (CURRENCY, SILVER, 5000)], 80, "StarterPackage"),
]
shop_currency = []
for i, (amount, extra) in enumerate(((1000, -1), (3300, -1), (6000, 3000), (13000, 6500), (40000, 20000)), 1):
    shop_currency.append({"idx": i, "name": f"SilverCoin_{i}", "product_id": f"kestavon_silvercoin_{i}", "purchase_type": 1,
                          "reward_type": CURRENCY, "reward_idx": SILVER, "reward_value": amount, "additional": extra,
                          "icon": f"Common_Icon_ShopSilverCoin_0{i}"})
shop_currency.append({"idx": 101, "name": "SilverCoin_AD", "product_id": "", "purchase_type": 2, "reward_type": CURRENCY,
                      "reward_idx": SILVER, "reward_value": 500, "additional": -1, "icon": "Common_Icon_ShopSilverCoin_AD"})
for i, (amount, extra) in enumerate(((4, -1), (10, -1), (30, 15), (50, 25), (110, 55), (200, 100)), 1):
    shop_currency.append({"idx": 1000 + i, "name": f"cubequarry_1_adticket_0{i}", "product_id": f"kestavon_adticket_0{i}",
                          "purchase_type": 1, "reward_type": CURRENCY, "reward_idx": ADTICKET, "reward_value": amount,
                          "additional": extra, "icon": f"Common_Icon_ShopAdsTicket_0{i}"})
tables["ShopCurrency"] = shop_currency

tables["PlayerInfo"] = [{"level": l, "levelup_exp": 10 * l + l * l} for l in range(1, 31)]
tables["SampleTable"] = [{"idx": 1, "name": "sample"}]

# ---------------------------------------------------------------- cross-promotion
tables["CrossPromotionInfo"] = [
    {"idx": 2003, "name": "Castle Stack", "campaign_name": "kestavon_castle", "active": 1, "onelink": "https://promo.example.com/castle",
     "onelink_id": "own", "genre": 1, "order": 0, "pre_register": 0, "scheme": "kestavon://", "package_id": "com.kestavon.castle",
     "icon": "CP_Icon_1", "img": "CP_Bg_1"},
    {"idx": 2, "name": "Bakery Tycoon", "campaign_name": "cp_bakery_tycoon", "active": 1, "onelink": "https://promo.example.com/bakery",
     "onelink_id": "bk01", "genre": 0, "order": 1, "pre_register": 0, "scheme": "", "package_id": "com.kestavon.bakery",
     "icon": "CP_Icon_2", "img": "CP_Bg_2"},
    {"idx": 3, "name": "Harbor Tycoon", "campaign_name": "cp_harbor_tycoon", "active": 2, "onelink": "https://promo.example.com/harbor",
     "onelink_id": "hb01", "genre": 0, "order": 2, "pre_register": 0, "scheme": "", "package_id": "com.kestavon.harbor",
     "icon": "CP_Icon_3", "img": "CP_Bg_3"},
    {"idx": 4, "name": "Jelly Pop", "campaign_name": "cp_jelly_pop", "active": 1, "onelink": "https://promo.example.com/jelly",
     "onelink_id": "jp01", "genre": 1, "order": 3, "pre_register": 1, "scheme": "", "package_id": "",
     "icon": "CP_Icon_4", "img": "CP_Bg_4"},
    {"idx": 5, "name": "Puppy Park", "campaign_name": "cp_puppy_park", "active": 3, "onelink": "https://promo.example.com/puppy",
     "onelink_id": "pp01", "genre": 2, "order": 4, "pre_register": 0, "scheme": "", "package_id": "com.kestavon.puppy",
     "icon": "CP_Icon_5", "img": "CP_Bg_5"},
    {"idx": 6, "name": "Kitten Cafe", "campaign_name": "cp_kitten_cafe", "active": 0, "onelink": "https://promo.example.com/kitten",
     "onelink_id": "kc01", "genre": 2, "order": 5, "pre_register": 0, "scheme": "", "package_id": "com.kestavon.kitten",
     "icon": "CP_Icon_6", "img": "CP_Bg_6"},
]

# ---------------------------------------------------------------- settings
def col(key, rgba):
    return {"key_string": key, "color": [round(x, 3) for x in rgba]}
config = {
    "mainfont": {"FontNames": ["Latin"], "FallbackNames": ["Latin", "CJK-KR", "CJK-JP", "CJK-SC", "CJK-TC"]},
    "_fontDefines": [
        {"country": "ko", "font": {"FontNames": ["CJK-KR"]}},
        {"country": "ja", "font": {"FontNames": ["CJK-JP"]}},
        {"country": "tw", "font": {"FontNames": ["CJK-TC"]}},
        {"country": "cn", "font": {"FontNames": ["CJK-SC"]}},
    ],
    "_textColorDefines": [
        col("TextColor_Difficulty_1", (0.49, 0.87, 0.42, 1)), col("TextColor_Difficulty_2", (1.0, 0.62, 0.2, 1)),
        col("TextColor_Difficulty_3", (1.0, 0.3, 0.3, 1)), col("TextColor_Red", (1.0, 0.25, 0.25, 1)),
        col("TextColor_White", (1, 1, 1, 1)), col("TextColor_Uncommon", (0.6, 0.9, 0.55, 1)),
        col("TextColor_Rare", (0.35, 0.65, 1.0, 1)), col("TextColor_Epic", (0.75, 0.45, 1.0, 1)),
        col("TextColor_Legendary", (1.0, 0.8, 0.25, 1)), col("TextColor_Mythic", (1.0, 0.4, 0.55, 1)),
    ],
    "_eventTextColorDefines": [
        col("TextColor_Event_Gold", (1.0, 0.84, 0.3, 1)), col("TextColor_Event_Race", (0.45, 0.85, 1.0, 1)),
    ],
    "_imageColorDefines": [
        col("Stage_Color_0", (0.36, 0.62, 1.0, 1)), col("Stage_Color_1", (0.55, 0.85, 0.45, 1)),
        col("ImageColor_WeaponSlot_Default", (0.55, 0.58, 0.65, 1)), col("ImageColor_WeaponSlot_White", (0.92, 0.93, 0.96, 1)),
        col("ImageColor_WeaponSlot_Blue", (0.3, 0.6, 1.0, 1)), col("ImageColor_WeaponSlot_Purple", (0.68, 0.4, 0.95, 1)),
        col("ImageColor_WeaponSlot_Yellow", (1.0, 0.78, 0.22, 1)),
        col("BgColor_Grade_Uncommon", (0.45, 0.75, 0.4, 1)), col("BgColor_Grade_Rare", (0.3, 0.55, 0.95, 1)),
        col("BgColor_Grade_Epic", (0.62, 0.38, 0.9, 1)), col("BgColor_Grade_Legendary", (0.98, 0.72, 0.2, 1)),
        col("BgColor_Grade_Mythic", (0.95, 0.35, 0.5, 1)),
        col("BgColor_Grade_Uncommon_Alpha", (0.45, 0.75, 0.4, 0.5)), col("BgColor_Grade_Rare_Alpha", (0.3, 0.55, 0.95, 0.5)),
        col("BgColor_Grade_Epic_Alpha", (0.62, 0.38, 0.9, 0.5)), col("BgColor_Grade_Legendary_Alpha", (0.98, 0.72, 0.2, 0.5)),
        col("BgColor_Grade_Mythic_Alpha", (0.95, 0.35, 0.5, 0.5)), col("BgColor_White", (1, 1, 1, 1)),
    ] + [col(f"ImageColor_ChaUpgradeBg_{i}", (0.2 + 0.06 * i, 0.3, 0.6 - 0.03 * i, 1)) for i in range(10)],
    "materials": {
        "ImgGrayMat": {"look": "GreyScale"}, "DefaultMat": {"look": "Normal"},
        "PoisonMat": {"look": "Normal", "tint": [0.6, 1.0, 0.5, 1]}, "FrostMat": {"look": "Normal", "tint": [0.6, 0.85, 1.0, 1]},
        "BurnMat": {"look": "Normal", "tint": [1.0, 0.6, 0.4, 1]},
        "InGameWeapon_Blue_Aura": {"look": "Aura", "tint": [0.3, 0.6, 1.0, 1]},
        "InGameWeapon_Green_Aura": {"look": "Aura", "tint": [0.4, 0.9, 0.4, 1]},
        "InGameWeapon_Purple_Aura": {"look": "Aura", "tint": [0.7, 0.4, 1.0, 1]},
        "InGameWeapon_Yellow_Aura": {"look": "Aura", "tint": [1.0, 0.8, 0.2, 1]},
        "GarnetMat": {"look": "Normal", "tint": [0.8, 0.2, 0.3, 1]}, "StoneMat": {"look": "GreyScale"},
        "DefaultSpriteMaterial": {"look": "Normal"}, "DamageEffectMaterial": {"look": "HitFlash"},
        "WeaponMaterialLv_1": {"look": "Normal"}, "WeaponMaterialLv_2": {"look": "Glow", "tint": [1.0, 0.9, 0.6, 1]},
    },
    "WeaponTierMaterials": [
        {"name": "WeaponTier_Rare", "look": "Glow", "tint": [0.3, 0.6, 1.0, 1]},
        {"name": "WeaponTier_Epic", "look": "Glow", "tint": [0.7, 0.4, 1.0, 1]},
        {"name": "WeaponTier_Legendary", "look": "Glow", "tint": [1.0, 0.8, 0.2, 1]},
    ],
    "GradeMatList": [{"name": f"Grade_{g}", "look": "Glow", "tint": t} for g, t in
                     ((2, [0.4, 0.9, 0.4, 1]), (3, [0.3, 0.6, 1.0, 1]), (4, [0.7, 0.4, 1.0, 1]), (5, [1.0, 0.8, 0.2, 1]))],
    "ArtifactGradeMatList": [{"name": f"ArtifactGrade_{g}", "look": "Glow"} for g in range(1, 6)],
    "GradeMatInnerList": [{"name": f"GradeInner_{g}", "look": "Glow"} for g in range(2, 6)],
    "loadcount": 0,
    "slowGraphic": False,
}

# ---------------------------------------------------------------- tutorial scenarios
# One file per scenario, data/tutorials/Tutorial_N.json: the steps in order. "target" names a registered or looked-up
# target, "tab" a lobby tab; "textY" places the text panel above (+) or below (-) the highlight; "show" lists view
# parts ("Frame", "TextPanel", "HoldGauge") a step shows, and "keep" leaves them shown after it.
def click(target=None, text="", y=0, tab=None, **kw):
    s = {"kind": "ClickWait", "textKey": text, "textY": y}
    if target: s["target"] = target
    if tab: s["tab"] = tab
    s.update(kw)
    return s

SHELL = {"kind": "WaitUIBase", "screen": "HudTotal"}
def wait(seconds): return {"kind": "WaitTime", "seconds": seconds}
def speed(v): return {"kind": "TimeValue", "value": v}
def popup(t): return {"kind": "OpenPopup", "type": t}

TUTORIALS = {
    1: [SHELL, click("TrainingBtn", "str_tutorial_1_1", 330, padding=1.3), wait(0.4),
        click("FristTrainingUpgradeBtn", "str_tutorial_1_2", 360, padding=1.2), popup(2)],
    2: [SHELL, click(None, "str_tutorial_2_1", 330, tab="CARD", padding=1.3), wait(0.4),
        click("CardOpenOpenBtn", "str_tutorial_2_2", 330, padding=1.2), wait(1.0),
        click("CardClaimBtn", "str_tutorial_2_3", 250, padding=1.2)],
    3: [speed(0), {"kind": "ClickActive", "target": "FirstBlock", "mask": False, "textKey": "str_tutorial_3_1", "textY": 420,
         "padding": 1.2, "keep": True},
        {"kind": "SwapChangeCheck", "show": ["Frame", "TextPanel"]}, speed(1),
        {"kind": "StopToSell"}, {"kind": "ShowToast", "textKey": "str_tutorial_3_2"}],
    4: [speed(0), click("AddAdBlock", "str_tutorial_4_1", 360, padding=1.3), speed(1), popup(0)],
    5: [{"kind": "SetText", "textKey": "str_tutorial_5_1", "keep": True},
        {"kind": "HoldToMove", "speed": 0.5, "show": ["TextPanel"]}, popup(1)],
    6: [click("WeaponUpgradeBtn", "str_tutorial_6_1", 330), click("WeaponUpgradeExpBtn", "str_tutorial_6_2", 330),
        click("WeaponUpgradeRateBtn", "str_tutorial_6_3", 330), popup(2)],
    7: [speed(0), click("IngameSkillBtn", "str_tutorial_7_1", 360, padding=1.3), speed(1)],
    8: [SHELL, click(None, "str_tutorial_8_1", 330, tab="Blocks", padding=1.3), wait(0.4),
        click("BlockOpenBtn", "str_tutorial_8_2", -320, padding=1.2), popup(0)],
    9: [click("BeforeBattleBuffBtn", "str_tutorial_9_1", -340, targetIdx=0, padding=1.2), wait(0.2),
        click("BeforeBattleBuyBtn", "str_tutorial_9_2", -300, padding=1.2)],
    10: [click("BeforeBattleBuffBtn", "str_tutorial_10_1", -340, targetIdx=1, padding=1.2), wait(0.2),
         click("BeforeBattleBuyBtn", "str_tutorial_9_2", -300, padding=1.2)],
    11: [click("GoldGrabRaisePriceBtn", "str_tutorial_11_2", -420), click("GoldGrabBetBtn", "str_tutorial_11_1", -330)],
    12: [SHELL, click(None, "str_tutorial_12_1", 330, tab="Blocks", padding=1.3), wait(0.4),
         click("SlotmachineOpenBtn", "str_tutorial_12_2", -300), {"kind": "SlotMachineSetReward"},
         click("SpinSlotmachineBtn", "str_tutorial_12_3", -300)],
}
# ---------------------------------------------------------------- write
def write_json(path, value):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if isinstance(value, list):
            f.write("[\n")
            f.write(",\n".join("  " + json.dumps(r, ensure_ascii=False) for r in value))
            f.write("\n]\n")
        else:
            json.dump(value, f, ensure_ascii=False, indent=2)
            f.write("\n")

for name, rows in tables.items():
    write_json(os.path.join(ROOT, "tables", name + ".json"), rows)
write_json(os.path.join(ROOT, "Config.json"), config)
write_json(os.path.join(ROOT, "RemoteConfig.json"), REMOTE_CONFIG)
for num, steps in TUTORIALS.items():
    for st in steps:
        if st.get("textKey"):
            assert st["textKey"] in T, f"Tutorial_{num}: no text {st['textKey']}"
    write_json(os.path.join(ROOT, "tutorials", f"Tutorial_{num}.json"), {"tutoNum": num, "steps": steps})

def esc(s):
    return s.replace("\\", "\\\\").replace("\t", "\\t").replace("\n", "\\n")
with open(os.path.join(ROOT, "texts", "Localize.tsv") if os.makedirs(os.path.join(ROOT, "texts"), exist_ok=True) is None else "", "w",
          encoding="utf-8", newline="\n") as f:
    f.write("\t".join(["idx"] + LANGS) + "\n")
    for key, texts in T.items():
        f.write("\t".join([key] + [esc(x) for x in texts]) + "\n")

print(f"{len(tables)} tables, {len(T)} texts written to {os.path.normpath(ROOT)}")
