# Texts of the game in every offered language: key -> (en, ko, ja, es, de, tw, ru, fr).
# Used by gen_data.py; keep each tuple in that language order.

LANGS = ["en", "ko", "ja", "es", "de", "tw", "ru", "fr"]

T = {}

def t(key, en, ko, ja, es, de, tw, ru, fr):
    T[key] = (en, ko, ja, es, de, tw, ru, fr)

# ---- common words and buttons ----
t("str_error", "Something went wrong.", "문제가 발생했습니다.", "エラーが発生しました。", "Algo salió mal.", "Etwas ist schiefgelaufen.", "發生錯誤。", "Что-то пошло не так.", "Une erreur est survenue.")
t("str_yes", "Yes", "예", "はい", "Sí", "Ja", "是", "Да", "Oui")
t("str_no", "No", "아니요", "いいえ", "No", "Nein", "否", "Нет", "Non")
t("str_confirm", "OK", "확인", "OK", "Aceptar", "OK", "確認", "ОК", "OK")
t("str_cancel", "Cancel", "취소", "キャンセル", "Cancelar", "Abbrechen", "取消", "Отмена", "Annuler")
t("str_free", "Free", "무료", "無料", "Gratis", "Gratis", "免費", "Бесплатно", "Gratuit")
t("str_max", "MAX", "MAX", "MAX", "MÁX", "MAX", "MAX", "МАКС", "MAX")
t("str_open", "Opens", "오픈", "解放", "Se abre", "Öffnet", "開放", "Откроется", "Ouverture")
t("str_start", "Start", "시작", "スタート", "Empezar", "Start", "開始", "Старт", "Commencer")
t("str_end", "Ended", "종료", "終了", "Terminado", "Beendet", "已結束", "Завершено", "Terminé")
t("str_event", "Event", "이벤트", "イベント", "Evento", "Event", "活動", "Событие", "Événement")
t("str_retry", "Again", "한 번 더", "もう一度", "Otra vez", "Nochmal", "再來一次", "Ещё раз", "Encore")
t("str_get_double", "Get x2", "2배 받기", "2倍受け取る", "Obtener x2", "x2 erhalten", "領取2倍", "Получить x2", "Obtenir x2")
t("str_spin", "Spin", "돌리기", "回す", "Girar", "Drehen", "轉動", "Крутить", "Tourner")
t("str_returnscroll", "Back to top", "맨 위로", "トップへ戻る", "Volver arriba", "Nach oben", "回到頂部", "Наверх", "Retour en haut")
t("str_upgrade_level", "Lv.{0}", "Lv.{0}", "Lv.{0}", "Nv.{0}", "St.{0}", "Lv.{0}", "Ур.{0}", "Niv.{0}")
t("str_attemptsleft", "Attempts left: {0}", "남은 횟수: {0}", "残り回数：{0}", "Intentos restantes: {0}", "Verbleibende Versuche: {0}", "剩餘次數：{0}", "Осталось попыток: {0}", "Essais restants : {0}")
t("str_get_x", "Get x{0}", "x{0} 받기", "x{0}受け取る", "Obtener x{0}", "x{0} erhalten", "領取x{0}", "Получить x{0}", "Obtenir x{0}")
t("str_skill_new", "New skill!", "새 스킬!", "新スキル！", "¡Nueva habilidad!", "Neue Fertigkeit!", "新技能！", "Новый навык!", "Nouvelle compétence !")
t("str_restore", "Restore", "복구", "復元", "Recuperar", "Zurückholen", "恢復", "Вернуть", "Récupérer")
t("str_restore_skills_title", "Skills used up", "스킬 소진", "スキル切れ", "Habilidades agotadas", "Fertigkeiten verbraucht", "技能已用完", "Навыки закончились", "Compétences épuisées")
t("str_restore_skills_desc", "Watch an ad to get back the skills you used up.", "광고를 보고 다 쓴 스킬을 돌려받으세요.", "広告を見て使い切ったスキルを取り戻そう。", "Mira un anuncio para recuperar las habilidades gastadas.", "Sieh dir eine Werbung an und hol dir verbrauchte Fertigkeiten zurück.", "觀看廣告以取回用完的技能。", "Посмотрите рекламу, чтобы вернуть потраченные навыки.", "Regardez une pub pour récupérer les compétences utilisées.")
t("str_desc_daily", "Day {0}", "{0}일차", "{0}日目", "Día {0}", "Tag {0}", "第{0}天", "День {0}", "Jour {0}")
t("str_block_unlock_stage", "Clear {0}-{1} to unlock", "{0}-{1} 클리어 시 해금", "{0}-{1}クリアで解放", "Supera {0}-{1} para desbloquear", "Schließe {0}-{1} ab zum Freischalten", "通關{0}-{1}後解鎖", "Пройдите {0}-{1}, чтобы открыть", "Terminez {0}-{1} pour débloquer")
t("str_beforebattle_luckyspin_unlock", "Lucky Spin opens at stage {0}", "행운의 룰렛은 스테이지 {0}에서 열립니다", "ラッキースピンはステージ{0}で解放", "La ruleta de la suerte se abre en la fase {0}", "Glücksrad öffnet ab Stufe {0}", "幸運轉盤於關卡{0}開放", "Колесо удачи откроется на этапе {0}", "La roue chanceuse s'ouvre au niveau {0}")
t("str_shop_desc_more", "+{0} bonus", "+{0} 보너스", "+{0}ボーナス", "+{0} extra", "+{0} Bonus", "+{0}加贈", "+{0} бонус", "+{0} en bonus")
t("str_card_puchase_1", "Open ×{0}", "카드 뽑기 ×{0}", "カードを引く ×{0}", "Abrir ×{0}", "Öffnen ×{0}", "抽卡 ×{0}", "Открыть ×{0}", "Ouvrir ×{0}")
t("str_desc_card_rate_normal", "Rare {0}%", "레어 {0}%", "レア {0}%", "Rara {0}%", "Selten {0}%", "稀有 {0}%", "Редкая {0}%", "Rare {0} %")
t("str_desc_card_rate_epic", "Epic {0}%", "에픽 {0}%", "エピック {0}%", "Épica {0}%", "Episch {0}%", "史詩 {0}%", "Эпическая {0}%", "Épique {0} %")
t("str_desc_card_rate_legend", "Legendary {0}%", "전설 {0}%", "レジェンド {0}%", "Legendaria {0}%", "Legendär {0}%", "傳說 {0}%", "Легендарная {0}%", "Légendaire {0} %")
t("str_lobby_blocks", "Blocks", "블록", "ブロック", "Bloques", "Blöcke", "方塊", "Блоки", "Blocs")
t("str_lobby_cards", "Cards", "카드", "カード", "Cartas", "Karten", "卡牌", "Карты", "Cartes")
t("str_tab_slotmachine", "Slot machine", "슬롯머신", "スロット", "Tragaperras", "Spielautomat", "拉霸機", "Слот-машина", "Machine à sous")
t("str_new_block", "New block!", "새 블록!", "新しいブロック！", "¡Nuevo bloque!", "Neuer Block!", "新方塊！", "Новый блок!", "Nouveau bloc !")
t("str_card_level", "Card level {0}", "카드 레벨 {0}", "カードレベル {0}", "Nivel de cartas {0}", "Kartenstufe {0}", "卡牌等級 {0}", "Уровень карт {0}", "Niveau des cartes {0}")
t("str_card_upgrade", "Upgrade", "강화", "強化", "Mejorar", "Verbessern", "強化", "Улучшить", "Améliorer")
t("str_card_collected", "Collected {0}", "수집 {0}", "収集 {0}", "Reunidas {0}", "Gesammelt {0}", "已收集 {0}", "Собрано {0}", "Collectées {0}")
# slot machine
t("str_slot_skip", "Skip", "스킵", "スキップ", "Saltar", "Skip", "略過", "Пропуск", "Passer")
t("str_slot_bet", "Bet", "배팅", "ベット", "Apuesta", "Einsatz", "押注", "Ставка", "Mise")
t("str_slot_info", "Bonus", "보너스", "ボーナス", "Bonus", "Bonus", "加成", "Бонус", "Bonus")
t("str_slot_info_title", "Block damage bonus", "블록 공격력 보너스", "ブロック攻撃力ボーナス", "Bonificación de daño", "Schadensbonus der Blöcke", "方塊傷害加成", "Бонус урона блоков", "Bonus de dégâts des blocs")
t("str_slot_info_desc", "Chips from the slot machine level up your blocks. Every level adds damage.", "슬롯머신 칩으로 블록 레벨이 오릅니다. 레벨마다 공격력이 늘어납니다.", "スロットのチップでブロックがレベルアップ。レベルごとに攻撃力アップ。", "Las fichas de la tragaperras suben de nivel tus bloques. Cada nivel añade daño.", "Chips aus dem Spielautomaten werten deine Blöcke auf. Jede Stufe bringt mehr Schaden.", "拉霸機的籌碼能升級方塊，每一級都提升傷害。", "Фишки слот-машины повышают уровень блоков. Каждый уровень добавляет урон.", "Les jetons de la machine à sous font monter vos blocs de niveau. Chaque niveau ajoute des dégâts.")
t("str_slot_levelup_title", "Block level up!", "블록 레벨 업!", "ブロックレベルアップ！", "¡Bloque mejorado!", "Block aufgewertet!", "方塊升級！", "Блок повышен!", "Bloc amélioré !")
t("str_slot_damage", "Damage", "공격력", "攻撃力", "Daño", "Schaden", "傷害", "Урон", "Dégâts")
t("str_slot_jackpot_title", "Lucky jackpot!", "럭키 잭팟!", "ラッキージャックポット！", "¡Premio de la suerte!", "Glücks-Jackpot!", "幸運大獎！", "Счастливый джекпот!", "Jackpot chanceux !")
t("str_slot_jackpot_desc", "Watch an ad for a free spin with a guaranteed triple match!", "광고를 보고 트리플 매치가 확정된 무료 스핀을 받으세요!", "広告を見て、トリプル確定の無料スピンをゲット！", "¡Mira un anuncio y gana una tirada gratis con triple coincidencia asegurada!", "Sieh dir eine Werbung an und erhalte eine Gratis-Drehung mit garantiertem Dreier!", "觀看廣告，獲得必中三連的免費轉動！", "Посмотрите рекламу и получите бесплатное вращение с гарантированной тройкой!", "Regardez une pub pour un tour gratuit avec triple garanti !")
t("str_tap_to_skip", "Tap to skip", "탭하여 건너뛰기", "タップでスキップ", "Toca para saltar", "Tippen zum Überspringen", "點擊略過", "Нажмите, чтобы пропустить", "Touchez pour passer")
t("str_claim", "Claim", "받기", "受け取る", "Reclamar", "Abholen", "領取", "Забрать", "Récupérer")
t("str_card_new", "NEW", "NEW", "NEW", "NUEVA", "NEU", "新", "НОВАЯ", "NOUVEAU")
t("str_desc_cdn_error", "Could not reach the server. Please try again.", "서버에 연결할 수 없습니다. 다시 시도해 주세요.", "サーバーに接続できません。もう一度お試しください。", "No se pudo conectar con el servidor. Inténtalo de nuevo.", "Server nicht erreichbar. Bitte versuche es erneut.", "無法連線到伺服器，請再試一次。", "Не удалось связаться с сервером. Попробуйте ещё раз.", "Serveur injoignable. Veuillez réessayer.")
t("str_name_revival", "Revive {0} block|Revive {0} blocks", "블록 {0}개 부활", "ブロックを{0}個復活", "Revive {0} bloque|Revive {0} bloques", "{0} Block wiederbeleben|{0} Blöcke wiederbeleben", "復活{0}個方塊", "Воскресить блоки: {0}", "Ranimer {0} bloc|Ranimer {0} blocs")
t("str_revival_invicible_time_desc", "Invincible for {0} s after reviving", "부활 후 {0}초 동안 무적", "復活後{0}秒間無敵", "Invencible {0} s tras revivir", "Nach der Wiederbelebung {0} s unverwundbar", "復活後無敵{0}秒", "Неуязвимость {0} с после воскрешения", "Invincible {0} s après la résurrection")
t("str_revival_title", "Revive?", "부활할까요?", "復活しますか？", "¿Revivir?", "Wiederbeleben?", "要復活嗎？", "Воскресить?", "Ranimer ?")
t("str_revival_btn", "Revive", "부활", "復活", "Revivir", "Beleben", "復活", "Воскресить", "Ranimer")
t("str_revival_lose_rewards", "Give up now and these rewards are lost", "지금 포기하면 이 보상을 잃어요", "今あきらめるとこの報酬を失います", "Si te rindes ahora, pierdes estas recompensas", "Gibst du jetzt auf, sind diese Belohnungen weg", "現在放棄將失去這些獎勵", "Сдавшись сейчас, вы потеряете эти награды", "Abandonner maintenant fait perdre ces récompenses")
t("str_revival_lucky_streak", "Your lucky streak ends!", "행운 연승이 끝나요!", "ラッキー連勝が途切れます！", "¡Tu racha de suerte termina!", "Deine Glückssträhne endet!", "幸運連勝將中斷！", "Ваша удачная серия прервётся!", "Ta série chanceuse s'arrête !")
t("str_stage_victory", "Victory!", "승리!", "勝利！", "¡Victoria!", "Sieg!", "勝利！", "Победа!", "Victoire !")
t("str_stage_failed", "Defeat", "패배", "敗北", "Derrota", "Niederlage", "失敗", "Поражение", "Défaite")
t("str_stage_claim", "Claim", "받기", "受け取る", "Recoger", "Einsammeln", "領取", "Забрать", "Récupérer")
t("str_stage_claim_ad", "Claim more", "더 받기", "もっと受け取る", "Recoger más", "Mehr holen", "領取更多", "Забрать больше", "Récupérer plus")
t("str_stage_result_training_preview", "Training the bonus coins can buy", "보너스 코인으로 할 수 있는 훈련", "ボーナスコインでできる訓練", "Entrenamiento que pagan las monedas extra", "Training, das die Bonusmünzen bezahlen", "獎勵金幣可購買的訓練", "Тренировки за бонусные монеты", "Entraînements payés par les pièces bonus")
t("str_stage_giveup_title", "Give up?", "포기할까요?", "あきらめますか？", "¿Rendirse?", "Aufgeben?", "要放棄嗎？", "Сдаться?", "Abandonner ?")
t("str_stage_giveup_desc", "Leave this stage? A full clear would pay:", "스테이지를 떠날까요? 클리어하면 받을 보상:", "ステージを離れますか？クリアすると獲得：", "¿Salir de la fase? Superarla daría:", "Stufe verlassen? Ein Sieg brächte:", "要離開關卡嗎？通關可得：", "Покинуть этап? Победа принесла бы:", "Quitter le niveau ? Une victoire rapporterait :")
t("str_stage_giveup_btn", "Give up", "포기", "あきらめる", "Rendirse", "Aufgeben", "放棄", "Сдаться", "Abandonner")
t("str_stage_giveup_keep", "Keep playing", "계속하기", "続ける", "Seguir", "Weiterspielen", "繼續", "Играть дальше", "Continuer")
t("str_popup_pause_resume", "Resume", "계속하기", "再開", "Continuar", "Weiter", "繼續", "Продолжить", "Reprendre")
t("str_restore_success", "Purchases restored.", "구매 내역을 복원했습니다.", "購入を復元しました。", "Compras restauradas.", "Käufe wiederhergestellt.", "已恢復購買項目。", "Покупки восстановлены.", "Achats restaurés.")
t("str_restore_fail", "Nothing to restore.", "복원할 구매 내역이 없습니다.", "復元する購入がありません。", "No hay nada que restaurar.", "Nichts wiederherzustellen.", "沒有可恢復的購買項目。", "Нечего восстанавливать.", "Rien à restaurer.")
t("str_time_day", "d", "일", "日", "d", "T", "天", "д", "j")
t("str_time_hour", "h", "시간", "時間", "h", "Std", "小時", "ч", "h")
t("str_time_minute", "m", "분", "分", "min", "Min", "分", "мин", "min")
t("str_time_second", "s", "초", "秒", "s", "s", "秒", "с", "s")
for i in (1, 2, 3):
    pass
t("str_difficulty_1", "Normal", "보통", "ノーマル", "Normal", "Normal", "普通", "Обычный", "Normal")
t("str_difficulty_2", "Hard", "어려움", "ハード", "Difícil", "Schwer", "困難", "Сложный", "Difficile")
t("str_difficulty_3", "Boss", "보스", "ボス", "Jefe", "Boss", "頭目", "Босс", "Boss")
t("str_energy_desc_1", "15 min", "15분", "15分", "15 min", "15 Min", "15分鐘", "15 мин", "15 min")
t("str_energy_desc_2", "30 min", "30분", "30分", "30 min", "30 Min", "30分鐘", "30 мин", "30 min")
t("str_energy_desc_3", "60 min", "60분", "60分", "60 min", "60 Min", "60分鐘", "60 мин", "60 min")
t("str_energy_buy_title", "More Energy", "에너지 충전", "エネルギー補充", "Más energía", "Mehr Energie", "補充能量", "Больше энергии", "Plus d'énergie")
t("str_energy_buy_desc", "Every battle costs 1 energy. It refills over time.", "전투마다 에너지 1이 필요합니다. 시간이 지나면 충전됩니다.", "バトルごとにエネルギーを1消費します。時間で回復します。", "Cada batalla cuesta 1 de energía. Se recarga con el tiempo.", "Jeder Kampf kostet 1 Energie. Sie lädt sich mit der Zeit auf.", "每場戰鬥消耗1點能量，會隨時間恢復。", "Каждый бой стоит 1 энергию. Она восстанавливается со временем.", "Chaque combat coûte 1 énergie. Elle se recharge avec le temps.")
t("str_buy", "Buy", "구매", "購入", "Comprar", "Kaufen", "購買", "Купить", "Acheter")
t("str_price_unavailable", "Price unavailable", "가격 정보 없음", "価格を取得できません", "Precio no disponible", "Preis nicht verfügbar", "無法取得價格", "Цена недоступна", "Prix indisponible")
t("str_watch_ad", "Watch Ad", "광고 보기", "広告を見る", "Ver anuncio", "Werbung ansehen", "觀看廣告", "Смотреть рекламу", "Voir une pub")
t("str_infinity_energy_title", "Unlimited Energy", "무제한 에너지", "エネルギー無制限", "Energía ilimitada", "Unbegrenzte Energie", "無限能量", "Безлимитная энергия", "Énergie illimitée")
t("str_infinity_energy_desc", "Battles cost no energy for", "다음 시간 동안 전투에 에너지가 들지 않습니다", "この時間はバトルでエネルギーを消費しません", "Las batallas no cuestan energía durante", "Kämpfe kosten keine Energie für", "以下時間內戰鬥不消耗能量", "Бои не тратят энергию в течение", "Les combats ne coûtent pas d'énergie pendant")

# ---- data save and account ----
t("str_popup_data_title", "Cloud Save", "클라우드 저장", "クラウドセーブ", "Guardado en la nube", "Cloud-Speicher", "雲端存檔", "Облачное сохранение", "Sauvegarde cloud")
t("str_data_save_confirm", "A cloud save from {0} exists. Replace it with your progress?", "{0}의 클라우드 저장 데이터가 있습니다. 현재 진행 상황으로 덮어쓸까요?", "{0}のクラウドセーブがあります。現在の進行状況で上書きしますか？", "Hay un guardado en la nube del {0}. ¿Reemplazarlo con tu progreso?", "Es gibt einen Cloud-Spielstand vom {0}. Durch deinen Fortschritt ersetzen?", "已有 {0} 的雲端存檔。要以目前進度覆蓋嗎？", "В облаке есть сохранение от {0}. Заменить его текущим прогрессом?", "Une sauvegarde cloud du {0} existe. La remplacer par votre progression ?")
t("str_data_save_complete", "Saved to the cloud.", "클라우드에 저장했습니다.", "クラウドに保存しました。", "Guardado en la nube.", "In der Cloud gespeichert.", "已儲存到雲端。", "Сохранено в облаке.", "Sauvegardé dans le cloud.")
t("str_data_load_confirm", "Load the cloud save from {0}? Progress on this device will be replaced.", "{0}의 클라우드 데이터를 불러올까요? 이 기기의 진행 상황이 대체됩니다.", "{0}のクラウドデータを読み込みますか？この端末の進行状況は置き換えられます。", "¿Cargar el guardado de la nube del {0}? Se reemplazará el progreso de este dispositivo.", "Cloud-Spielstand vom {0} laden? Der Fortschritt auf diesem Gerät wird ersetzt.", "要讀取 {0} 的雲端存檔嗎？此裝置上的進度將被取代。", "Загрузить облачное сохранение от {0}? Прогресс на этом устройстве будет заменён.", "Charger la sauvegarde cloud du {0} ? La progression de cet appareil sera remplacée.")
t("str_data_load_complete", "Loaded. The game will restart.", "불러오기 완료. 게임을 다시 시작합니다.", "読み込み完了。ゲームを再起動します。", "Cargado. El juego se reiniciará.", "Geladen. Das Spiel startet neu.", "讀取完成，遊戲將重新啟動。", "Загружено. Игра перезапустится.", "Chargé. Le jeu va redémarrer.")
t("str_data_no_data", "No cloud save found.", "클라우드 저장 데이터가 없습니다.", "クラウドセーブがありません。", "No hay guardado en la nube.", "Kein Cloud-Spielstand gefunden.", "找不到雲端存檔。", "Облачное сохранение не найдено.", "Aucune sauvegarde cloud trouvée.")
t("str_account_delete_title", "Delete Account", "계정 삭제", "アカウント削除", "Eliminar cuenta", "Konto löschen", "刪除帳號", "Удалить аккаунт", "Supprimer le compte")
t("str_account_delete_desc", "Delete your account and all cloud data? This cannot be undone.", "계정과 모든 클라우드 데이터를 삭제할까요? 되돌릴 수 없습니다.", "アカウントとすべてのクラウドデータを削除しますか？元に戻せません。", "¿Eliminar tu cuenta y todos los datos en la nube? No se puede deshacer.", "Konto und alle Cloud-Daten löschen? Das kann nicht rückgängig gemacht werden.", "要刪除帳號與所有雲端資料嗎？此操作無法復原。", "Удалить аккаунт и все облачные данные? Это нельзя отменить.", "Supprimer votre compte et toutes les données cloud ? Action irréversible.")
t("str_account_delete_btn_yes", "Delete", "삭제", "削除", "Eliminar", "Löschen", "刪除", "Удалить", "Supprimer")
t("str_account_delete_btn_no", "Keep", "유지", "やめる", "Conservar", "Behalten", "保留", "Оставить", "Garder")
t("str_account_delete_end_title", "Account Deleted", "계정 삭제 완료", "削除完了", "Cuenta eliminada", "Konto gelöscht", "帳號已刪除", "Аккаунт удалён", "Compte supprimé")
t("str_account_delete_end_desc", "Your account and cloud data were deleted.", "계정과 클라우드 데이터가 삭제되었습니다.", "アカウントとクラウドデータを削除しました。", "Se eliminaron tu cuenta y tus datos en la nube.", "Dein Konto und deine Cloud-Daten wurden gelöscht.", "你的帳號與雲端資料已刪除。", "Ваш аккаунт и облачные данные удалены.", "Votre compte et vos données cloud ont été supprimés.")
t("str_signin_failed", "Sign-in failed. Please try again.", "로그인에 실패했습니다. 다시 시도해 주세요.", "サインインに失敗しました。もう一度お試しください。", "No se pudo iniciar sesión. Inténtalo de nuevo.", "Anmeldung fehlgeschlagen. Bitte versuche es erneut.", "登入失敗，請再試一次。", "Не удалось войти. Попробуйте ещё раз.", "Échec de la connexion. Veuillez réessayer.")
t("str_data_refused", "The cloud save could not be read. Your progress on this device is unchanged.", "클라우드 저장 데이터를 읽을 수 없습니다. 이 기기의 진행 상황은 그대로입니다.", "クラウドセーブを読み込めませんでした。この端末の進行状況はそのままです。", "No se pudo leer el guardado de la nube. Tu progreso en este dispositivo no ha cambiado.", "Der Cloud-Spielstand konnte nicht gelesen werden. Dein Fortschritt auf diesem Gerät bleibt unverändert.", "無法讀取雲端存檔。此裝置上的進度未變更。", "Не удалось прочитать облачное сохранение. Прогресс на этом устройстве не изменён.", "La sauvegarde cloud est illisible. Votre progression sur cet appareil est inchangée.")
t("str_login_invite", "Sign in to keep your progress safe in the cloud.", "로그인하고 진행 상황을 클라우드에 안전하게 보관하세요.", "サインインして進行状況をクラウドに保存しましょう。", "Inicia sesión para guardar tu progreso en la nube.", "Melde dich an, um deinen Fortschritt in der Cloud zu sichern.", "登入即可將進度安全保存在雲端。", "Войдите, чтобы хранить прогресс в облаке.", "Connectez-vous pour garder votre progression dans le cloud.")
t("str_login_btn", "Sign in", "로그인", "サインイン", "Iniciar sesión", "Anmelden", "登入", "Войти", "Se connecter")
t("str_login_phone_btn", "Sign in with phone", "휴대폰으로 로그인", "電話でサインイン", "Iniciar con el teléfono", "Mit Telefon anmelden", "以手機登入", "Войти с телефона", "Connexion par téléphone")
t("str_logout_btn", "Log out", "로그아웃", "ログアウト", "Cerrar sesión", "Abmelden", "登出", "Выйти", "Se déconnecter")
t("str_data_save_btn", "Save", "저장", "セーブ", "Guardar", "Speichern", "儲存", "Сохранить", "Sauvegarder")
t("str_data_load_btn", "Load", "불러오기", "ロード", "Cargar", "Laden", "讀取", "Загрузить", "Charger")
t("str_signin_title", "Sign in", "로그인", "サインイン", "Iniciar sesión", "Anmelden", "登入", "Вход", "Connexion")
t("str_signin_name", "Account name", "계정 이름", "アカウント名", "Nombre de cuenta", "Kontoname", "帳號名稱", "Имя аккаунта", "Nom du compte")
t("str_signin_password", "Password", "비밀번호", "パスワード", "Contraseña", "Passwort", "密碼", "Пароль", "Mot de passe")
t("str_signin_create", "Create account", "계정 만들기", "アカウント作成", "Crear cuenta", "Konto erstellen", "建立帳號", "Создать аккаунт", "Créer un compte")
t("str_signin_continue", "Continue as {0}", "{0}(으)로 계속", "{0}として続ける", "Continuar como {0}", "Weiter als {0}", "以 {0} 繼續", "Продолжить как {0}", "Continuer en tant que {0}")
t("str_signin_other", "Use another account", "다른 계정 사용", "別のアカウントを使う", "Usar otra cuenta", "Anderes Konto verwenden", "使用其他帳號", "Другой аккаунт", "Utiliser un autre compte")
t("str_signin_wrong", "Wrong name or password.", "이름 또는 비밀번호가 틀렸습니다.", "名前またはパスワードが違います。", "Nombre o contraseña incorrectos.", "Name oder Passwort falsch.", "名稱或密碼錯誤。", "Неверное имя или пароль.", "Nom ou mot de passe incorrect.")
t("str_signin_limited", "Too many tries. Wait a minute.", "시도 횟수가 너무 많습니다. 1분 후에 다시 시도하세요.", "試行回数が多すぎます。1分お待ちください。", "Demasiados intentos. Espera un minuto.", "Zu viele Versuche. Warte eine Minute.", "嘗試次數過多，請稍候一分鐘。", "Слишком много попыток. Подождите минуту.", "Trop d'essais. Attendez une minute.")
t("str_signin_taken", "That name is taken.", "이미 사용 중인 이름입니다.", "その名前は使用されています。", "Ese nombre ya existe.", "Der Name ist vergeben.", "此名稱已被使用。", "Это имя занято.", "Ce nom est déjà pris.")
t("str_signin_invalid", "Enter a name and a password of at least 6 characters.", "이름과 6자 이상의 비밀번호를 입력하세요.", "名前と6文字以上のパスワードを入力してください。", "Escribe un nombre y una contraseña de al menos 6 caracteres.", "Gib einen Namen und ein Passwort mit mindestens 6 Zeichen ein.", "請輸入名稱與至少 6 個字元的密碼。", "Введите имя и пароль не короче 6 символов.", "Saisissez un nom et un mot de passe d'au moins 6 caractères.")
t("str_signin_offline", "Could not reach the sign-in service.", "로그인 서비스에 연결할 수 없습니다.", "サインインサービスに接続できません。", "No se pudo conectar con el servicio de inicio de sesión.", "Der Anmeldedienst ist nicht erreichbar.", "無法連線到登入服務。", "Служба входа недоступна.", "Service de connexion injoignable.")
t("str_freecash_link_toast_1", "Account linked! Reward sent.", "계정이 연결되었습니다! 보상을 지급했습니다.", "アカウント連携完了！報酬を送りました。", "¡Cuenta vinculada! Recompensa enviada.", "Konto verknüpft! Belohnung gesendet.", "帳號已連結！獎勵已發送。", "Аккаунт привязан! Награда отправлена.", "Compte lié ! Récompense envoyée.")
t("str_freecash_link_toast_2", "Could not check the link. Try again later.", "연결을 확인할 수 없습니다. 나중에 다시 시도해 주세요.", "連携を確認できません。後でもう一度お試しください。", "No se pudo comprobar el vínculo. Inténtalo más tarde.", "Verknüpfung konnte nicht geprüft werden. Später erneut versuchen.", "無法確認連結，請稍後再試。", "Не удалось проверить привязку. Попробуйте позже.", "Impossible de vérifier le lien. Réessayez plus tard.")
t("str_freecash_link_toast_3", "Account not linked yet.", "아직 계정이 연결되지 않았습니다.", "まだ連携されていません。", "La cuenta aún no está vinculada.", "Konto noch nicht verknüpft.", "帳號尚未連結。", "Аккаунт ещё не привязан.", "Compte pas encore lié.")
t("str_freecash_link_toast_4", "This link's reward was already collected.", "이 연결의 보상은 이미 받았습니다.", "この連携の報酬は受け取り済みです。", "La recompensa de este vínculo ya se recogió.", "Die Belohnung dieser Verknüpfung wurde bereits abgeholt.", "此連結的獎勵已領取。", "Награда за эту привязку уже получена.", "La récompense de ce lien a déjà été récupérée.")
t("str_freecash_no_browser", "No browser could be opened for the link page.", "연결 페이지를 열 브라우저가 없습니다.", "連携ページを開くブラウザがありません。", "No se pudo abrir ningún navegador para la página de vínculo.", "Für die Verknüpfungsseite konnte kein Browser geöffnet werden.", "無法開啟瀏覽器來顯示連結頁面。", "Не удалось открыть браузер для страницы привязки.", "Aucun navigateur n'a pu ouvrir la page de liaison.")
t("str_freecash_title", "Free Coins", "무료 코인", "無料コイン", "Monedas gratis", "Gratis-Münzen", "免費金幣", "Бесплатные монеты", "Pièces gratuites")
t("str_freecash_desc", "Link your offer-wall account once and receive", "오퍼월 계정을 한 번 연결하고 받으세요", "オファーウォールのアカウントを一度連携して受け取ろう", "Vincula tu cuenta del muro de ofertas una vez y recibe", "Verknüpfe dein Angebotskonto einmal und erhalte", "連結一次優惠牆帳號即可獲得", "Привяжите аккаунт стены предложений один раз и получите", "Liez une fois votre compte du mur d'offres et recevez")
t("str_freecash_open", "Link account", "계정 연결", "アカウント連携", "Vincular cuenta", "Konto verknüpfen", "連結帳號", "Привязать", "Lier le compte")
t("str_freecash_refresh", "Check", "확인", "確認", "Comprobar", "Prüfen", "確認", "Проверить", "Vérifier")

# ---- tutorial ----
t("str_tutorial_char", "A new block joined your castle!", "새 블록이 성에 합류했습니다!", "新しいブロックが城に加わった！", "¡Un bloque nuevo se unió a tu castillo!", "Ein neuer Block verstärkt deine Burg!", "新方塊加入了你的城堡！", "Новый блок присоединился к замку!", "Un nouveau bloc rejoint votre château !")
t("str_toast_tutorial_tower_open", "Tower Race is open!", "타워 레이스가 열렸습니다!", "タワーレースが解放されました！", "¡La carrera de torres está abierta!", "Das Turmrennen ist offen!", "高塔競賽開放了！", "Гонка башен открыта!", "La course des tours est ouverte !")
t("str_desc_tutorial_enhance_complete", "Upgrade complete!", "강화 완료!", "強化完了！", "¡Mejora completada!", "Verbesserung abgeschlossen!", "強化完成！", "Улучшение завершено!", "Amélioration terminée !")
t("str_tutorial_stop_desc", "Drag a block to move it. Time stops while you drag.", "블록을 드래그해 옮기세요. 드래그하는 동안 시간이 멈춥니다.", "ブロックをドラッグして動かそう。ドラッグ中は時間が止まる。", "Arrastra un bloque para moverlo. El tiempo se detiene mientras arrastras.", "Ziehe einen Block, um ihn zu bewegen. Beim Ziehen steht die Zeit still.", "拖曳方塊來移動它，拖曳時時間會停止。", "Перетащите блок, чтобы переместить его. Пока тянете, время стоит.", "Faites glisser un bloc pour le déplacer. Le temps s'arrête pendant ce temps.")

# tutorial scenarios: the skip button and each step's explanation
t("str_tutorial_skip", "Skip", "건너뛰기", "スキップ", "Saltar", "Überspringen", "略過", "Пропустить", "Passer")
t("str_tutorial_1_1", "Training is open! Tap the Training tab.", "훈련이 열렸습니다! 훈련 탭을 누르세요.", "訓練が解放！訓練タブをタップしよう。", "¡El entrenamiento está abierto! Toca la pestaña Entrenamiento.", "Das Training ist offen! Tippe auf den Trainings-Tab.", "訓練開放了！點擊訓練分頁。", "Тренировка открыта! Нажмите вкладку «Тренировка».", "L'entraînement est ouvert ! Touchez l'onglet Entraînement.")
t("str_tutorial_1_2", "Train with silver coins: your castle stays stronger in every battle.", "은화로 훈련하세요. 모든 전투에서 성이 더 강해집니다.", "銀貨で訓練しよう。どのバトルでも城が強くなる。", "Entrena con monedas de plata: tu castillo será más fuerte en cada batalla.", "Trainiere mit Silbermünzen: Deine Burg bleibt in jedem Kampf stärker.", "用銀幣訓練，讓城堡在每場戰鬥都更強。", "Тренируйтесь за серебро: замок станет сильнее в каждом бою.", "Entraînez-vous avec des pièces d'argent : votre château sera plus fort à chaque combat.")
t("str_tutorial_2_1", "Cards are open! Tap the Cards tab.", "카드가 열렸습니다! 카드 탭을 누르세요.", "カードが解放！カードタブをタップしよう。", "¡Las cartas están abiertas! Toca la pestaña Cartas.", "Karten sind offen! Tippe auf den Karten-Tab.", "卡牌開放了！點擊卡牌分頁。", "Карты открыты! Нажмите вкладку «Карты».", "Les cartes sont ouvertes ! Touchez l'onglet Cartes.")
t("str_tutorial_2_2", "Draw your first card. This one is free!", "첫 카드를 뽑아 보세요. 이번엔 무료입니다!", "最初のカードを引こう。今回は無料！", "Saca tu primera carta. ¡Esta es gratis!", "Ziehe deine erste Karte. Diese ist gratis!", "抽出你的第一張卡，這次免費！", "Вытяните первую карту. Эта бесплатно!", "Tirez votre première carte. Celle-ci est gratuite !")
t("str_tutorial_2_3", "Cards make your blocks stronger. Claim it!", "카드는 블록을 강하게 만듭니다. 받으세요!", "カードでブロックが強くなる。受け取ろう！", "Las cartas hacen más fuertes tus bloques. ¡Reclámala!", "Karten machen deine Blöcke stärker. Hol sie dir!", "卡牌能強化方塊，領取吧！", "Карты усиливают блоки. Заберите её!", "Les cartes renforcent vos blocs. Récupérez-la !")
t("str_tutorial_3_1", "Drag this block to another place in your castle.", "이 블록을 성의 다른 자리로 드래그하세요.", "このブロックを城の別の場所へドラッグしよう。", "Arrastra este bloque a otro lugar de tu castillo.", "Ziehe diesen Block an einen anderen Platz deiner Burg.", "把這個方塊拖到城堡的另一個位置。", "Перетащите этот блок на другое место в замке.", "Faites glisser ce bloc à un autre endroit du château.")
t("str_tutorial_3_2", "Well done! Put your strongest blocks where the enemies come.", "잘했어요! 가장 강한 블록을 적이 오는 곳에 두세요.", "いいね！一番強いブロックを敵が来る場所に置こう。", "¡Bien hecho! Pon tus bloques más fuertes donde llegan los enemigos.", "Gut gemacht! Stell deine stärksten Blöcke dorthin, wo die Feinde kommen.", "做得好！把最強的方塊放在敵人來的地方。", "Отлично! Ставьте сильнейшие блоки туда, где идут враги.", "Bravo ! Placez vos blocs les plus forts là où arrivent les ennemis.")
t("str_tutorial_4_1", "Tap here to add more blocks to your castle.", "여기를 눌러 성에 블록을 더 추가하세요.", "ここをタップして城にブロックを追加しよう。", "Toca aquí para añadir más bloques a tu castillo.", "Tippe hier, um deiner Burg weitere Blöcke hinzuzufügen.", "點擊這裡為城堡增加方塊。", "Нажмите здесь, чтобы добавить в замок ещё блоки.", "Touchez ici pour ajouter des blocs au château.")
t("str_tutorial_5_1", "Hold your finger on the field.", "필드를 손가락으로 길게 누르세요.", "フィールドを長押ししよう。", "Mantén el dedo sobre el campo.", "Halte deinen Finger auf das Feld.", "用手指按住戰場。", "Удерживайте палец на поле.", "Maintenez le doigt sur le terrain.")
t("str_tutorial_6_1", "Upgrade your weapon here.", "여기서 무기를 강화하세요.", "ここで武器を強化しよう。", "Mejora tu arma aquí.", "Verbessere hier deine Waffe.", "在這裡強化你的武器。", "Улучшайте оружие здесь.", "Améliorez votre arme ici.")
t("str_tutorial_6_2", "Spend experience to raise its level.", "경험치를 사용해 레벨을 올리세요.", "経験値を使ってレベルを上げよう。", "Gasta experiencia para subir su nivel.", "Setze Erfahrung ein, um die Stufe zu erhöhen.", "使用經驗值提升等級。", "Тратьте опыт, чтобы поднять уровень.", "Dépensez de l'expérience pour monter son niveau.")
t("str_tutorial_6_3", "Raise its rate for better luck.", "확률을 올려 행운을 높이세요.", "確率を上げて運を引き寄せよう。", "Sube su probabilidad para tener más suerte.", "Erhöhe die Rate für mehr Glück.", "提升機率，運氣更好。", "Повышайте шанс для большей удачи.", "Augmentez son taux pour plus de chance.")
t("str_tutorial_7_1", "You earned a skill! Tap it to unleash it.", "스킬을 얻었습니다! 눌러서 사용하세요.", "スキルを獲得！タップして発動しよう。", "¡Conseguiste una habilidad! Tócala para usarla.", "Du hast eine Fähigkeit! Tippe darauf, um sie einzusetzen.", "獲得技能！點擊施放。", "Вы получили умение! Нажмите, чтобы применить.", "Vous avez gagné une compétence ! Touchez-la pour la lancer.")
t("str_tutorial_8_1", "New blocks join your castle as you win. Open the Blocks tab.", "승리할수록 새 블록이 성에 합류합니다. 블록 탭을 여세요.", "勝つたびに新しいブロックが城に加わる。ブロックタブを開こう。", "Con cada victoria se unen bloques nuevos a tu castillo. Abre la pestaña Bloques.", "Mit jedem Sieg kommen neue Blöcke in deine Burg. Öffne den Blöcke-Tab.", "每次勝利都有新方塊加入城堡。打開方塊分頁。", "С победами в замок приходят новые блоки. Откройте вкладку «Блоки».", "Chaque victoire amène de nouveaux blocs au château. Ouvrez l'onglet Blocs.")
t("str_tutorial_8_2", "Tap a block to see what it does.", "블록을 눌러 능력을 확인하세요.", "ブロックをタップして性能を見よう。", "Toca un bloque para ver qué hace.", "Tippe auf einen Block, um zu sehen, was er kann.", "點擊方塊查看能力。", "Нажмите на блок, чтобы узнать, что он умеет.", "Touchez un bloc pour voir ce qu'il fait.")
t("str_tutorial_9_1", "Boosts help you win. Tap this one.", "부스트는 승리를 돕습니다. 이것을 누르세요.", "ブーストで勝ちやすくなる。これをタップしよう。", "Los potenciadores te ayudan a ganar. Toca este.", "Boosts helfen dir zu gewinnen. Tippe auf diesen.", "增益能助你獲勝，點擊這個。", "Усиления помогают победить. Нажмите на это.", "Les bonus vous aident à gagner. Touchez celui-ci.")
t("str_tutorial_9_2", "Your first one is free. Take it!", "처음 한 번은 무료입니다. 받으세요!", "最初の1つは無料。受け取ろう！", "El primero es gratis. ¡Tómalo!", "Der erste ist gratis. Nimm ihn!", "第一個免費，拿去吧！", "Первое бесплатно. Берите!", "Le premier est gratuit. Prenez-le !")
t("str_tutorial_10_1", "Here is another boost. Tap it.", "또 다른 부스트입니다. 눌러 보세요.", "別のブーストもあるよ。タップしよう。", "Aquí tienes otro potenciador. Tócalo.", "Hier ist ein weiterer Boost. Tippe darauf.", "這是另一個增益，點擊它。", "Вот ещё одно усиление. Нажмите на него.", "Voici un autre bonus. Touchez-le.")
t("str_tutorial_11_1", "Bet silver coins on your duel.", "결투에 은화를 거세요.", "決闘に銀貨を賭けよう。", "Apuesta monedas de plata en tu duelo.", "Setze Silbermünzen auf dein Duell.", "在決鬥中押注銀幣。", "Поставьте серебро на дуэль.", "Misez des pièces d'argent sur votre duel.")
t("str_tutorial_11_2", "Raise the bet to win more!", "판돈을 올려 더 많이 얻으세요!", "賭け金を上げてもっと稼ごう！", "¡Sube la apuesta para ganar más!", "Erhöhe den Einsatz, um mehr zu gewinnen!", "提高賭注贏更多！", "Повысьте ставку, чтобы выиграть больше!", "Augmentez la mise pour gagner plus !")
t("str_tutorial_12_1", "The slot machine is open! Tap the Blocks tab.", "슬롯머신이 열렸습니다! 블록 탭을 누르세요.", "スロットが解放！ブロックタブをタップしよう。", "¡La tragaperras está abierta! Toca la pestaña Bloques.", "Der Spielautomat ist offen! Tippe auf den Blöcke-Tab.", "拉霸機開放了！點擊方塊分頁。", "Слот-машина открыта! Нажмите вкладку «Блоки».", "La machine à sous est ouverte ! Touchez l'onglet Blocs.")
t("str_tutorial_12_2", "Open the slot machine.", "슬롯머신을 여세요.", "スロットを開こう。", "Abre la tragaperras.", "Öffne den Spielautomaten.", "打開拉霸機。", "Откройте слот-машину.", "Ouvrez la machine à sous.")
t("str_tutorial_12_3", "Here are coins for one spin at x3. Spin to level up your blocks!", "x3으로 한 번 돌릴 코인을 드립니다. 돌려서 블록을 레벨업하세요!", "x3で1回回せるコインをどうぞ。回してブロックをレベルアップ！", "Aquí tienes monedas para una tirada a x3. ¡Gira para subir de nivel tus bloques!", "Hier sind Münzen für eine Drehung mit x3. Dreh, um deine Blöcke aufzuwerten!", "送你以 x3 轉一次的硬幣，轉動來升級方塊！", "Вот монеты на одно вращение со ставкой x3. Крутите, чтобы прокачать блоки!", "Voici des pièces pour un tour à x3. Tournez pour monter vos blocs de niveau !")

# ---- events ----
t("str_race_desc", "First to {0} win takes the crown!|First to {0} wins takes the crown!", "{0}승을 먼저 달성하면 우승!", "先に{0}勝した人が優勝！", "¡El primero en ganar {0} vez se lleva la corona!|¡El primero en ganar {0} veces se lleva la corona!", "Wer zuerst {0} Sieg hat, gewinnt!|Wer zuerst {0} Siege hat, gewinnt!", "最先取得{0}勝者獲勝！", "Первый, кто одержит {0} победу, побеждает!|Первый, кто одержит {0} победы, побеждает!|Первый, кто одержит {0} побед, побеждает!", "Le premier à {0} victoire l'emporte !|Le premier à {0} victoires l'emporte !")
t("str_race_info", "Win stages to climb the tower.", "스테이지에서 승리해 탑을 오르세요.", "ステージに勝ってタワーを登ろう。", "Gana fases para subir la torre.", "Gewinne Stufen, um den Turm zu erklimmen.", "贏得關卡來攀登高塔。", "Побеждайте на этапах, чтобы подняться на башню.", "Gagnez des niveaux pour grimper la tour.")
t("str_race_start", "Start Race", "레이스 시작", "レース開始", "Empezar carrera", "Rennen starten", "開始競賽", "Начать гонку", "Lancer la course")
t("str_tower_race_failed", "The race is over. Try again tomorrow!", "레이스가 끝났습니다. 내일 다시 도전하세요!", "レースは終了しました。明日また挑戦しよう！", "La carrera terminó. ¡Vuelve mañana!", "Das Rennen ist vorbei. Morgen wieder!", "競賽已結束，明天再來挑戰！", "Гонка окончена. Попробуйте завтра!", "La course est finie. Réessayez demain !")
t("str_tower_race_title", "Tower Race", "타워 레이스", "タワーレース", "Carrera de torres", "Turmrennen", "高塔競賽", "Гонка башен", "Course des tours")
t("str_treasurehunt_max", "All treasures found!", "모든 보물을 찾았습니다!", "すべての宝を見つけた！", "¡Encontraste todos los tesoros!", "Alle Schätze gefunden!", "已找到所有寶藏！", "Все сокровища найдены!", "Tous les trésors trouvés !")
t("goldgrab_icon_finished", "Result!", "결과 확인!", "結果発表！", "¡Resultado!", "Ergebnis!", "查看結果！", "Итоги!", "Résultat !")
t("goldgrab_icon_notstarted", "Gold Grab", "골드 그랩", "ゴールドグラブ", "Atrapa el oro", "Goldjagd", "搶金大戰", "Золотая хватка", "Ruée vers l'or")
RACE_NAMES = [
    ("Rookie", "루키", "ルーキー", "Novato", "Neuling", "新手", "Новичок", "Débutant"),
    ("Bricky", "브리키", "ブリッキー", "Ladrillín", "Ziegelchen", "小磚", "Кирпичик", "Briquette"),
    ("Captain Cube", "큐브 대장", "キューブ隊長", "Capitán Cubo", "Kapitän Würfel", "方塊隊長", "Капитан Куб", "Capitaine Cube"),
    ("Sir Stack", "스택 경", "スタック卿", "Sir Pila", "Sir Stapel", "堆疊爵士", "Сэр Стопка", "Sire Pile"),
    ("Pebble", "조약돌", "ペブル", "Guijarro", "Kiesel", "小石子", "Галька", "Caillou"),
    ("Granite", "화강암", "グラナイト", "Granito", "Granit", "花崗岩", "Гранит", "Granit"),
    ("Mossy", "이끼", "モッシー", "Musgo", "Moosi", "青苔", "Мшистый", "Mousse"),
    ("Turret Tom", "포탑 톰", "砲台トム", "Torreta Tom", "Turm-Tom", "砲塔湯姆", "Турель Том", "Tourelle Tom"),
    ("Lady Lance", "창술사 레이디", "ランス姫", "Dama Lanza", "Lady Lanze", "長槍女士", "Леди Копьё", "Dame Lance"),
    ("Blaze", "블레이즈", "ブレイズ", "Llama", "Flamme", "烈焰", "Пламя", "Flammèche"),
    ("Frosty", "프로스티", "フロスティ", "Escarcha", "Frosti", "小霜", "Морозик", "Givré"),
    ("Boulder", "바위", "ボルダー", "Pedrusco", "Felsbrocken", "巨石", "Валун", "Rocher"),
    ("Sparky", "스파키", "スパーキー", "Chispa", "Funki", "火花", "Искорка", "Étincelle"),
]
for i, n in enumerate(RACE_NAMES):
    t(f"player_race_name_{i}", *n)
for r in range(1, 6):
    t(f"race_rank_number_{r}", f"Rank {r}", f"{r}위", f"{r}位", f"Puesto {r}", f"Platz {r}", f"第{r}名", f"{r}-е место", f"{r}{'er' if r == 1 else 'e'}")

# ---- options ----
t("str_popup_option_language_en", "English", "English", "English", "English", "English", "English", "English", "English")
t("str_popup_option_language_ko", "한국어", "한국어", "한국어", "한국어", "한국어", "한국어", "한국어", "한국어")
t("str_popup_option_language_ja", "日本語", "日本語", "日本語", "日本語", "日本語", "日本語", "日本語", "日本語")
t("str_popup_option_language_es", "Español", "Español", "Español", "Español", "Español", "Español", "Español", "Español")
t("str_popup_option_language_de", "Deutsch", "Deutsch", "Deutsch", "Deutsch", "Deutsch", "Deutsch", "Deutsch", "Deutsch")
t("str_popup_option_language_tw", "繁體中文", "繁體中文", "繁體中文", "繁體中文", "繁體中文", "繁體中文", "繁體中文", "繁體中文")
t("str_popup_option_language_ru", "Русский", "Русский", "Русский", "Русский", "Русский", "Русский", "Русский", "Русский")
t("str_popup_option_language_fr", "Français", "Français", "Français", "Français", "Français", "Français", "Français", "Français")

# ---- chapters ----
CHAPTERS = [
    ("Green Meadow", "푸른 초원", "みどりの草原", "Pradera Verde", "Grüne Wiese", "翠綠草原", "Зелёный луг", "Prairie verte"),
    ("Sand Dunes", "모래 언덕", "砂丘", "Dunas de Arena", "Sanddünen", "沙丘", "Песчаные дюны", "Dunes de sable"),
    ("Frost Peaks", "얼음 봉우리", "氷の峰", "Picos Helados", "Frostgipfel", "冰霜山峰", "Ледяные пики", "Pics gelés"),
    ("Lava Forge", "용암 대장간", "溶岩の鍛冶場", "Forja de Lava", "Lavaschmiede", "熔岩鍛爐", "Лавовая кузня", "Forge de lave"),
]
for i, n in enumerate(CHAPTERS, 1):
    t(f"str_chapter_{i}", *n)

# ---- currencies, skills, blocks as reward captions ----
CURRENCY = [
    ("Silver Coins", "실버 코인", "シルバーコイン", "Monedas de plata", "Silbermünzen", "銀幣", "Серебряные монеты", "Pièces d'argent"),
    ("Jelly", "젤리", "ゼリー", "Gelatina", "Gelee", "果凍", "Желе", "Gelée"),
    ("Gems", "보석", "ジェム", "Gemas", "Edelsteine", "寶石", "Самоцветы", "Gemmes"),
    ("Energy", "에너지", "エネルギー", "Energía", "Energie", "能量", "Энергия", "Énergie"),
    ("Ad Tickets", "광고 티켓", "広告チケット", "Boletos de anuncio", "Werbetickets", "廣告券", "Рекламные билеты", "Tickets pub"),
]
for i, n in enumerate(CURRENCY, 1):
    t(f"str_stage_reward_{i}", *n)

SKILLS = {
    1: (("Overclock", "오버클럭", "オーバークロック", "Sobrecarga", "Übertakten", "超頻", "Разгон", "Surcadence"),
        ("All blocks attack twice as fast for {0} s.", "{0}초 동안 모든 블록의 공격 속도가 2배가 됩니다.", "{0}秒間、全ブロックの攻撃速度が2倍になる。", "Todos los bloques atacan el doble de rápido durante {0} s.", "Alle Blöcke greifen {0} s lang doppelt so schnell an.", "{0}秒內所有方塊攻擊速度加倍。", "Все блоки атакуют вдвое быстрее {0} с.", "Tous les blocs attaquent deux fois plus vite pendant {0} s.")),
    2: (("Reinforcements", "지원군", "援軍", "Refuerzos", "Verstärkung", "援軍", "Подкрепление", "Renforts"),
        ("Adds {0} blocks to the castle.", "성에 블록 {0}개를 추가합니다.", "城にブロックを{0}個追加する。", "Añade {0} bloques al castillo.", "Fügt der Burg {0} Blöcke hinzu.", "為城堡增加{0}個方塊。", "Добавляет в замок блоки: {0}.", "Ajoute {0} blocs au château.")),
    3: (("Legend", "전설", "レジェンド", "Leyenda", "Legende", "傳說", "Легенда", "Légende"),
        ("Every block in the castle becomes Legendary.", "성의 모든 블록이 전설 등급이 됩니다.", "城の全ブロックがレジェンドになる。", "Todos los bloques del castillo se vuelven legendarios.", "Jeder Block der Burg wird legendär.", "城堡中的所有方塊變為傳說。", "Все блоки замка становятся легендарными.", "Tous les blocs du château deviennent légendaires.")),
    4: (("Iron Wall", "철벽", "鉄壁", "Muro de hierro", "Eiserne Mauer", "鐵壁", "Железная стена", "Mur de fer"),
        ("Blocks take no damage for {0} s.", "{0}초 동안 블록이 피해를 받지 않습니다.", "{0}秒間、ブロックがダメージを受けない。", "Los bloques no reciben daño durante {0} s.", "Blöcke erleiden {0} s lang keinen Schaden.", "{0}秒內方塊不受傷害。", "Блоки не получают урона {0} с.", "Les blocs ne subissent aucun dégât pendant {0} s.")),
    5: (("Fury", "분노", "憤怒", "Furia", "Wut", "狂怒", "Ярость", "Fureur"),
        ("Enemies take double damage for a while.", "잠시 동안 적이 두 배의 피해를 받습니다.", "しばらくの間、敵が受けるダメージが2倍になる。", "Los enemigos reciben el doble de daño durante un rato.", "Gegner erleiden eine Weile doppelten Schaden.", "一段時間內敵人受到雙倍傷害。", "Враги получают двойной урон на время.", "Les ennemis subissent des dégâts doublés pendant un moment.")),
    6: (("Frenzy", "광란", "狂乱", "Frenesí", "Raserei", "狂熱", "Неистовство", "Frénésie"),
        ("Enemies take double damage for a long while.", "오랫동안 적이 두 배의 피해를 받습니다.", "長い間、敵が受けるダメージが2倍になる。", "Los enemigos reciben el doble de daño durante mucho rato.", "Gegner erleiden lange doppelten Schaden.", "長時間內敵人受到雙倍傷害。", "Враги долго получают двойной урон.", "Les ennemis subissent des dégâts doublés pendant longtemps.")),
}
for i, (n, d) in SKILLS.items():
    t(f"skill_name_{i}", *n)
    t(f"skill_desc_{i}", *d)
    t(f"str_stage_reward_20{i}", *n)

PASSIVES = {
    1: (("Power Field", "파워 필드", "パワーフィールド", "Campo de poder", "Kraftfeld", "力量力場", "Силовое поле", "Champ de force"),
        ("Blocks in the field deal {0}% more damage.", "필드 안의 블록이 {0}% 더 많은 피해를 줍니다.", "フィールド内のブロックのダメージが{0}%増加。", "Los bloques en el campo hacen un {0}% más de daño.", "Blöcke im Feld verursachen {0} % mehr Schaden.", "力場內的方塊傷害提高{0}%。", "Блоки в поле наносят на {0}% больше урона.", "Les blocs dans le champ infligent {0} % de dégâts en plus.")),
    2: (("Double XP", "경험치 2배", "経験値2倍", "Experiencia doble", "Doppelte EP", "雙倍經驗", "Двойной опыт", "Double XP"),
        ("Experience is doubled for the next battle.", "다음 전투에서 경험치가 2배가 됩니다.", "次のバトルで経験値が2倍になる。", "La experiencia se duplica en la próxima batalla.", "Im nächsten Kampf doppelte Erfahrung.", "下一場戰鬥經驗加倍。", "Опыт удваивается в следующем бою.", "L'expérience est doublée au prochain combat.")),
}
for i, (n, d) in PASSIVES.items():
    t(f"passive_name_{i}", *n)
    t(f"passive_desc_{i}", *d)

# weapon blocks: character name, weapon name, description
BLOCKS = [
    (("Knight", "기사", "ナイト", "Caballero", "Ritter", "騎士", "Рыцарь", "Chevalier"),
     ("Spear", "창", "スピア", "Lanza", "Speer", "長槍", "Копьё", "Lance"),
     ("Throws spears straight ahead. Steady and reliable.", "앞으로 창을 던집니다. 꾸준하고 믿음직합니다.", "まっすぐ槍を投げる。安定して頼れる。", "Lanza lanzas hacia delante. Firme y fiable.", "Wirft Speere geradeaus. Beständig und zuverlässig.", "向前投擲長槍，穩定可靠。", "Метает копья прямо вперёд. Надёжный боец.", "Lance des lances droit devant. Solide et fiable.")),
    (("Juggler", "저글러", "ジャグラー", "Malabarista", "Jongleur", "雜耍師", "Жонглёр", "Jongleur"),
     ("Bouncy Ball", "탱탱볼", "バウンドボール", "Pelota saltarina", "Flummi", "彈力球", "Прыгучий мяч", "Balle rebondissante"),
     ("Its ball bounces between enemies.", "공이 적들 사이를 튕겨 다닙니다.", "ボールが敵の間を跳ね回る。", "Su pelota rebota entre enemigos.", "Sein Ball springt zwischen Gegnern hin und her.", "彈力球會在敵人之間彈跳。", "Мяч отскакивает от врагов.", "Sa balle rebondit d'ennemi en ennemi.")),
    (("Sapper", "공병", "工兵", "Zapador", "Pionier", "工兵", "Сапёр", "Sapeur"),
     ("Mine", "지뢰", "地雷", "Mina", "Mine", "地雷", "Мина", "Mine"),
     ("Lays mines that blow up the enemies above them.", "지뢰를 깔아 위의 적을 폭파합니다.", "地雷を仕掛け、上の敵を吹き飛ばす。", "Coloca minas que revientan a los enemigos encima.", "Legt Minen, die Gegner darüber sprengen.", "佈下地雷炸飛上方的敵人。", "Ставит мины, взрывающие врагов сверху.", "Pose des mines qui font sauter les ennemis au-dessus.")),
    (("Archer", "궁수", "アーチャー", "Arquero", "Bogenschütze", "弓箭手", "Лучник", "Archer"),
     ("Burst Bow", "연발 활", "連射弓", "Arco de ráfaga", "Salvenbogen", "連發弓", "Лук очередей", "Arc rafale"),
     ("Fires a quick burst of arrows.", "화살을 연속으로 빠르게 쏩니다.", "矢を素早く連射する。", "Dispara una ráfaga rápida de flechas.", "Schießt eine schnelle Pfeilsalve.", "快速連續射出箭矢。", "Выпускает быструю очередь стрел.", "Tire une rafale rapide de flèches.")),
    (("Bowler", "볼러", "ボウラー", "Bolichero", "Kegler", "保齡球手", "Боулер", "Quilleur"),
     ("Bowling Ball", "볼링공", "ボウリング球", "Bola de bolos", "Bowlingkugel", "保齡球", "Шар для боулинга", "Boule de bowling"),
     ("Rolls a heavy ball along the ground.", "무거운 공을 바닥으로 굴립니다.", "重い球を地面に転がす。", "Hace rodar una bola pesada por el suelo.", "Rollt eine schwere Kugel über den Boden.", "沿地面滾出沉重的球。", "Катит тяжёлый шар по земле.", "Fait rouler une lourde boule au sol.")),
    (("Woodcutter", "나무꾼", "きこり", "Leñador", "Holzfäller", "伐木工", "Дровосек", "Bûcheron"),
     ("Axe", "도끼", "斧", "Hacha", "Axt", "斧頭", "Топор", "Hache"),
     ("Its spinning axe cuts through several enemies.", "회전하는 도끼가 여러 적을 관통합니다.", "回転する斧が複数の敵を貫く。", "Su hacha giratoria atraviesa a varios enemigos.", "Die wirbelnde Axt durchschlägt mehrere Gegner.", "旋轉的斧頭可貫穿多個敵人。", "Вращающийся топор пробивает нескольких врагов.", "Sa hache tournoyante transperce plusieurs ennemis.")),
    (("Pyro", "파이로", "パイロ", "Piro", "Pyro", "火焰兵", "Пиро", "Pyro"),
     ("Flamethrower", "화염방사기", "火炎放射器", "Lanzallamas", "Flammenwerfer", "火焰噴射器", "Огнемёт", "Lance-flammes"),
     ("Burns everything in front of it.", "앞에 있는 모든 것을 불태웁니다.", "目の前のすべてを焼き尽くす。", "Quema todo lo que tiene delante.", "Verbrennt alles vor sich.", "燒毀前方的一切。", "Сжигает всё перед собой.", "Brûle tout ce qui se trouve devant lui.")),
    (("Alchemist", "연금술사", "錬金術師", "Alquimista", "Alchemist", "煉金術士", "Алхимик", "Alchimiste"),
     ("Lava Flask", "용암 플라스크", "溶岩フラスコ", "Frasco de lava", "Lavaflasche", "熔岩瓶", "Колба лавы", "Fiole de lave"),
     ("Leaves pools of lava that burn enemies.", "적을 태우는 용암 웅덩이를 남깁니다.", "敵を焼く溶岩だまりを残す。", "Deja charcos de lava que queman a los enemigos.", "Hinterlässt Lavapfützen, die Gegner verbrennen.", "留下灼燒敵人的熔岩池。", "Оставляет лужи лавы, обжигающие врагов.", "Laisse des flaques de lave qui brûlent les ennemis.")),
    (("Gunner", "사수", "ガンナー", "Artillero", "Schütze", "槍手", "Стрелок", "Mitrailleur"),
     ("Rapid Fire", "속사포", "速射砲", "Fuego rápido", "Schnellfeuer", "速射砲", "Скорострел", "Tir rapide"),
     ("Shoots small bolts very fast.", "작은 탄을 매우 빠르게 쏩니다.", "小さな弾をとても速く撃つ。", "Dispara pequeños proyectiles muy rápido.", "Schießt kleine Bolzen sehr schnell.", "極速射出小型子彈。", "Очень быстро стреляет мелкими снарядами.", "Tire de petits projectiles très vite.")),
    (("Wizard", "마법사", "ウィザード", "Mago", "Zauberer", "巫師", "Волшебник", "Sorcier"),
     ("Laser", "레이저", "レーザー", "Láser", "Laser", "雷射", "Лазер", "Laser"),
     ("A beam that burns the first enemy it touches.", "처음 닿는 적을 태우는 광선을 쏩니다.", "最初に触れた敵を焼く光線を放つ。", "Un rayo que quema al primer enemigo que toca.", "Ein Strahl, der den ersten getroffenen Gegner verbrennt.", "發射灼燒第一個碰到的敵人的光束。", "Луч, жгущий первого задетого врага.", "Un rayon qui brûle le premier ennemi touché.")),
]
for i, (name, weapon, desc) in enumerate(BLOCKS):
    t(f"block_name_{i}", *name)
    t(f"block_desc_{i}", *desc)
    t(f"block_weapon_name_{i}", *weapon)
    if 1 <= i <= 9:
        t(f"str_stage_reward_10{i - 1}", *name)

# ---- level-up choices ----
ADD = ("Add {b}", "{b} 추가", "{b}を追加", "Añadir {b}", "{b} hinzufügen", "增加{b}", "Добавить: {b}", "Ajouter {b}")
ADD_DESC = ("One more {b} joins the castle.", "{b} 하나가 성에 합류합니다.", "{b}が1体城に加わる。", "Un {b} más se une al castillo.", "Ein weiterer {b} verstärkt die Burg.", "再一名{b}加入城堡。", "Ещё один {b} в замке.", "Un {b} de plus rejoint le château.")
for row, b in ((1, 0), (2, 1), (3, 5), (4, 2), (5, 3), (6, 4), (7, 6), (22, 7), (23, 8), (24, 9)):
    names = BLOCKS[b][0]
    t(f"upgrade_name_{row}", *[ADD[k].replace("{b}", names[k]) for k in range(8)])
    t(f"upgrade_desc_{row}", *[ADD_DESC[k].replace("{b}", names[k]) for k in range(8)])
t("upgrade_name_8", "Repair", "수리", "修理", "Reparar", "Reparatur", "修復", "Ремонт", "Réparation")
t("upgrade_desc_8", "Heals every block by {0} of its health.", "모든 블록의 체력을 {0} 회복합니다.", "全ブロックのHPを{0}回復する。", "Cura a cada bloque un {0} de su vida.", "Heilt jeden Block um {0} seiner Lebenspunkte.", "所有方塊回復{0}生命值。", "Лечит каждый блок на {0} здоровья.", "Soigne chaque bloc de {0} de sa vie.")
t("upgrade_name_9", "Sharpen", "날 세우기", "研ぎ澄まし", "Afilar", "Schärfen", "磨利", "Заточка", "Affûtage")
t("upgrade_desc_9", "All blocks deal {0} more damage.", "모든 블록의 피해량이 {0} 증가합니다.", "全ブロックのダメージが{0}増加。", "Todos los bloques hacen un {0} más de daño.", "Alle Blöcke verursachen {0} mehr Schaden.", "所有方塊傷害提高{0}。", "Все блоки наносят на {0} больше урона.", "Tous les blocs infligent {0} de dégâts en plus.")
t("upgrade_name_10", "Quick Hands", "빠른 손", "早業", "Manos rápidas", "Flinke Hände", "快手", "Быстрые руки", "Mains agiles")
t("upgrade_desc_10", "All blocks attack {0} faster.", "모든 블록의 공격 대기시간이 {0} 줄어듭니다.", "全ブロックの攻撃間隔が{0}短くなる。", "Todos los bloques atacan un {0} más rápido.", "Alle Blöcke greifen {0} schneller an.", "所有方塊攻擊間隔縮短{0}。", "Все блоки атакуют на {0} быстрее.", "Tous les blocs attaquent {0} plus vite.")
t("upgrade_name_11", "Keen Eye", "예리한 눈", "鋭い眼", "Ojo agudo", "Adlerauge", "銳眼", "Зоркий глаз", "Œil vif")
t("upgrade_desc_11", "Critical hit chance +{0}.", "치명타 확률 +{0}.", "クリティカル率+{0}。", "Probabilidad de crítico +{0}.", "Kritische Trefferchance +{0}.", "暴擊率+{0}。", "Шанс крита +{0}.", "Chance de coup critique +{0}.")
t("upgrade_name_12", "Deadly Blow", "치명타 강화", "会心の一撃", "Golpe mortal", "Tödlicher Hieb", "致命一擊", "Смертельный удар", "Coup fatal")
t("upgrade_desc_12", "Critical hits deal {0} more damage.", "치명타 피해량이 {0} 증가합니다.", "クリティカルダメージが{0}増加。", "Los críticos hacen un {0} más de daño.", "Kritische Treffer verursachen {0} mehr Schaden.", "暴擊傷害提高{0}。", "Криты наносят на {0} больше урона.", "Les coups critiques infligent {0} de dégâts en plus.")
t("upgrade_name_13", "Energy Drink", "에너지 드링크", "エナジードリンク", "Bebida energética", "Energydrink", "能量飲料", "Энергетик", "Boisson énergisante")
t("upgrade_desc_13", "Gain {0} energy.", "에너지 {0} 획득.", "エネルギーを{0}獲得。", "Obtén {0} de energía.", "Erhalte {0} Energie.", "獲得{0}點能量。", "Получите {0} энергии.", "Gagnez {0} énergie.")
t("upgrade_name_14", "Lucky Charm", "행운의 부적", "幸運のお守り", "Amuleto", "Glücksbringer", "幸運符", "Талисман", "Porte-bonheur")
t("upgrade_desc_14", "Better luck with energy drops: +{0}.", "에너지 획득 확률 +{0}.", "エネルギーの出現率+{0}。", "Más suerte con la energía: +{0}.", "Mehr Glück bei Energie: +{0}.", "能量掉落機率+{0}。", "Удача с энергией: +{0}.", "Plus de chance d'énergie : +{0}.")
for row, sk in ((15, 5), (16, 1), (17, 4), (18, 1), (19, 5), (20, 6)):
    n = SKILLS[sk][0]
    t(f"upgrade_name_{row}", *n)
    t(f"upgrade_desc_{row}", "Gain {0} skill uses.", "스킬 사용 횟수 {0} 획득.", "スキル使用回数を{0}獲得。", "Obtén {0} usos de habilidad.", "Erhalte {0} Fertigkeitsnutzungen.", "獲得{0}次技能使用。", "Получите {0} применений навыка.", "Gagnez {0} utilisations de compétence.")

# block-level upgrade (row 21): name by weapon, description by weapon and reached level
LV = ("{w} Lv.{l}", "{w} Lv.{l}", "{w} Lv.{l}", "{w} Nv.{l}", "{w} St.{l}", "{w} Lv.{l}", "{w} Ур.{l}", "{w} Niv.{l}")
for b in range(10):
    w = BLOCKS[b][1]
    t(f"upgrade_block_name_{b}", *[f"{w[k]} ↑" for k in range(8)])
DMG = ("Damage +{0}%", "피해량 +{0}%", "ダメージ+{0}%", "Daño +{0}%", "Schaden +{0} %", "傷害+{0}%", "Урон +{0}%", "Dégâts +{0} %")
LEVEL_TEXT = {
    (0, 2): DMG,
    (0, 3): ("Damage +{0}% and attacks {0}% faster", "피해량 +{0}%, 공격 속도 {0}% 증가", "ダメージ+{0}%、攻撃速度{0}%上昇", "Daño +{0}% y ataca un {0}% más rápido", "Schaden +{0} % und {0} % schneller", "傷害+{0}%，攻速提高{0}%", "Урон +{0}% и атака на {0}% быстрее", "Dégâts +{0} % et attaque {0} % plus vite"),
    (1, 2): ("The ball lasts {1} s longer", "공 지속시간 {1}초 증가", "ボールの持続時間が{1}秒延長", "La pelota dura {1} s más", "Der Ball hält {1} s länger", "球持續時間延長{1}秒", "Мяч живёт на {1} с дольше", "La balle dure {1} s de plus"),
    (1, 3): ("The ball splits at {0}° on its first hit", "첫 적중 시 공이 {0}°로 분열", "最初の命中でボールが{0}°に分裂", "La pelota se divide a {0}° al primer golpe", "Der Ball teilt sich beim ersten Treffer im Winkel {0}°", "首次命中時球以{0}°分裂", "Мяч раскалывается под {0}° при первом ударе", "La balle se divise à {0}° au premier impact"),
    (2, 2): ("Blast radius +{1}", "폭발 범위 +{1}", "爆発範囲+{1}", "Radio de explosión +{1}", "Explosionsradius +{1}", "爆炸範圍+{1}", "Радиус взрыва +{1}", "Rayon d'explosion +{1}"),
    (2, 3): ("The blast reaches {1} up", "폭발이 위로 {1}까지 닿음", "爆発が上方{1}まで届く", "La explosión alcanza {1} hacia arriba", "Die Explosion reicht {1} nach oben", "爆炸向上延伸{1}", "Взрыв достаёт на {1} вверх", "L'explosion porte à {1} en hauteur"),
    (3, 2): ("+{0} arrows per burst", "연발당 화살 +{0}", "1回の連射で矢+{0}", "+{0} flechas por ráfaga", "+{0} Pfeile pro Salve", "每次連發+{0}支箭", "+{0} стрел за очередь", "+{0} flèches par rafale"),
    (3, 3): ("An extra arrow flies at {0}°", "{0}° 방향으로 화살 추가", "{0}°の方向に追加の矢", "Una flecha extra sale a {0}°", "Ein Extrapfeil fliegt im Winkel {0}°", "額外一支箭以{0}°射出", "Дополнительная стрела под {0}°", "Une flèche de plus part à {0}°"),
    (4, 2): ("The ball rolls {1} s longer", "공이 {1}초 더 굴러감", "球が{1}秒長く転がる", "La bola rueda {1} s más", "Die Kugel rollt {1} s länger", "球多滾動{1}秒", "Шар катится на {1} с дольше", "La boule roule {1} s de plus"),
    (4, 3): ("The ball bounces, keeping {0}% of its speed", "공이 속도의 {0}%를 유지하며 튕김", "球が速度の{0}%を保って跳ねる", "La bola rebota conservando un {0}% de su velocidad", "Die Kugel springt und behält {0} % Tempo", "球會彈跳並保留{0}%速度", "Шар подпрыгивает, сохраняя {0}% скорости", "La boule rebondit en gardant {0} % de sa vitesse"),
    (5, 2): ("The axe cuts {0} more enemies", "도끼가 적 {0}명을 더 관통", "斧がさらに{0}体の敵を貫く", "El hacha corta a {0} enemigos más", "Die Axt trifft {0} Gegner mehr", "斧頭多貫穿{0}個敵人", "Топор пробивает ещё {0} врагов", "La hache tranche {0} ennemis de plus"),
    (5, 3): ("The axe flies back like a boomerang", "도끼가 부메랑처럼 돌아옴", "斧がブーメランのように戻る", "El hacha vuelve como un bumerán", "Die Axt kehrt wie ein Bumerang zurück", "斧頭像迴力鏢一樣飛回", "Топор возвращается, как бумеранг", "La hache revient comme un boomerang"),
    (6, 2): ("The flame burns {0} ticks longer", "화염이 {0}회 더 지속", "炎が{0}回分長く燃える", "La llama dura {0} golpes más", "Die Flamme brennt {0} Stöße länger", "火焰多持續{0}次", "Пламя горит на {0} тиков дольше", "La flamme dure {0} coups de plus"),
    (6, 3): ("The flame grows three times taller", "화염이 세 배 높아짐", "炎の高さが3倍になる", "La llama crece el triple de alta", "Die Flamme wird dreimal so hoch", "火焰高度變為三倍", "Пламя становится втрое выше", "La flamme devient trois fois plus haute"),
    (7, 2): ("Lava pools +{0}% stronger", "용암 웅덩이 위력 +{0}%", "溶岩だまりの威力+{0}%", "Charcos de lava un {0}% más fuertes", "Lavapfützen {0} % stärker", "熔岩池威力+{0}%", "Лужи лавы сильнее на {0}%", "Flaques de lave {0} % plus fortes"),
    (7, 3): ("Lava pools spread {0}% wider", "용암 웅덩이 범위 +{0}%", "溶岩だまりが{0}%広がる", "Los charcos de lava se extienden un {0}% más", "Lavapfützen breiten sich {0} % weiter aus", "熔岩池範圍擴大{0}%", "Лужи лавы шире на {0}%", "Les flaques s'étendent de {0} % de plus"),
    (8, 2): ("Attacks {0}% faster", "공격 속도 {0}% 증가", "攻撃速度{0}%上昇", "Ataca un {0}% más rápido", "Greift {0} % schneller an", "攻速提高{0}%", "Атака быстрее на {0}%", "Attaque {0} % plus vite"),
    (8, 3): ("Attacks {0}% faster", "공격 속도 {0}% 증가", "攻撃速度{0}%上昇", "Ataca un {0}% más rápido", "Greift {0} % schneller an", "攻速提高{0}%", "Атака быстрее на {0}%", "Attaque {0} % plus vite"),
    (9, 2): ("Fires {0}% more often", "발사 빈도 {0}% 증가", "発射頻度{0}%上昇", "Dispara un {0}% más a menudo", "Feuert {0} % häufiger", "發射頻率提高{0}%", "Стреляет на {0}% чаще", "Tire {0} % plus souvent"),
    (9, 3): ("The beam locks on to its target", "광선이 목표를 추적", "光線が標的を追尾する", "El rayo persigue a su objetivo", "Der Strahl verfolgt sein Ziel", "光束會鎖定目標", "Луч захватывает цель", "Le rayon verrouille sa cible"),
}
for b in range(10):
    t(f"upgrade_block_desc_{b}_1", *DMG)
    t(f"upgrade_block_desc_{b}_2", *LEVEL_TEXT[(b, 2)])
    t(f"upgrade_block_desc_{b}_3", *LEVEL_TEXT[(b, 3)])

# ---- training ----
TRAINING = {
    1: (("Castle Walls", "성벽 강화", "城壁強化", "Murallas", "Burgmauern", "城牆強化", "Стены замка", "Remparts"),
        ("Castle health +{0}", "성 체력 +{0}", "城のHP+{0}", "Vida del castillo +{0}", "Burg-LP +{0}", "城堡生命+{0}", "Здоровье замка +{0}", "Vie du château +{0}")),
    101: (("Tough Blocks", "튼튼한 블록", "頑丈なブロック", "Bloques duros", "Zähe Blöcke", "堅固方塊", "Крепкие блоки", "Blocs robustes"),
          ("Block health +{0}", "블록 체력 +{0}", "ブロックのHP+{0}", "Vida de bloques +{0}", "Block-LP +{0}", "方塊生命+{0}", "Здоровье блоков +{0}", "Vie des blocs +{0}")),
    102: (("Strong Blocks", "강한 블록", "強いブロック", "Bloques fuertes", "Starke Blöcke", "強力方塊", "Сильные блоки", "Blocs puissants"),
          ("Block damage +{0}", "블록 피해량 +{0}", "ブロックのダメージ+{0}", "Daño de bloques +{0}", "Blockschaden +{0}", "方塊傷害+{0}", "Урон блоков +{0}", "Dégâts des blocs +{0}")),
    103: (("Fast Blocks", "빠른 블록", "速いブロック", "Bloques rápidos", "Schnelle Blöcke", "迅捷方塊", "Быстрые блоки", "Blocs rapides"),
          ("Block attack speed +{0}%", "블록 공격 속도 +{0}%", "ブロックの攻撃速度+{0}%", "Velocidad de ataque +{0}%", "Angriffstempo +{0} %", "方塊攻速+{0}%", "Скорость атаки +{0}%", "Vitesse d'attaque +{0} %")),
    201: (("Skill Finder", "스킬 발견", "スキル発見", "Buscahabilidades", "Fertigkeitssucher", "技能探索", "Искатель навыков", "Chercheur de talents"),
          ("Skill drop chance +{0}%", "스킬 획득 확률 +{0}%", "スキル獲得率+{0}%", "Prob. de habilidad +{0}%", "Fertigkeitschance +{0} %", "技能掉落率+{0}%", "Шанс навыка +{0}%", "Chance de compétence +{0} %")),
    202: (("Skill Power", "스킬 위력", "スキル威力", "Poder de habilidad", "Fertigkeitskraft", "技能威力", "Сила навыков", "Puissance des talents"),
          ("Skill damage +{0}%", "스킬 피해량 +{0}%", "スキルダメージ+{0}%", "Daño de habilidad +{0}%", "Fertigkeitsschaden +{0} %", "技能傷害+{0}%", "Урон навыков +{0}%", "Dégâts des talents +{0} %")),
    203: (("Bigger Army", "더 큰 군대", "大軍", "Ejército mayor", "Größere Armee", "壯大軍隊", "Большая армия", "Grande armée"),
          ("Reinforcements add {0} more blocks", "지원군 블록 +{0}", "援軍のブロック+{0}", "Refuerzos: +{0} bloques", "Verstärkung: +{0} Blöcke", "援軍方塊+{0}", "Подкрепление: +{0} блоков", "Renforts : +{0} blocs")),
}
for k, (n, d) in TRAINING.items():
    t(f"training_name_{k}", *n)
    t(f"training_desc_{k}", *d)
t("str_training_next", "Next training", "다음 훈련", "次のトレーニング", "Siguiente entreno", "Nächstes Training", "下一個訓練", "Следующая тренировка", "Prochain entraînement")
t("str_training_train", "Train", "훈련", "訓練する", "Entrenar", "Trainieren", "訓練", "Тренировать", "Entraîner")
t("str_training_gate", "Reach stage {0} to train on", "스테이지 {0}에 도달하면 계속 훈련할 수 있습니다", "ステージ{0}に到達すると続けられます", "Llega a la fase {0} para seguir", "Erreiche Stufe {0}, um weiterzutrainieren", "抵達關卡{0}即可繼續訓練", "Дойдите до этапа {0}, чтобы продолжить", "Atteins le niveau {0} pour continuer")
t("str_training_done", "Every training is complete!", "모든 훈련을 마쳤습니다!", "すべてのトレーニングを完了しました！", "¡Has completado todo el entreno!", "Alles Training abgeschlossen!", "所有訓練已完成！", "Все тренировки пройдены!", "Tout l'entraînement est terminé !")
t("str_training_ad_once", "Once a day", "하루 한 번", "1日1回", "Una vez al día", "Einmal am Tag", "每日一次", "Раз в день", "Une fois par jour")

# ---- cards: (type, name, description with {0} = amount) ----
CARDS = {
    1: (("Coin Purse", "동전 지갑", "がま口", "Monedero", "Geldbeutel", "零錢包", "Кошелёк", "Bourse"), ("Stage silver coins +{0}%", "스테이지 실버 코인 +{0}%", "ステージのシルバーコイン+{0}%", "Monedas de plata de fase +{0}%", "Silbermünzen pro Stufe +{0} %", "關卡銀幣+{0}%", "Серебро за этап +{0}%", "Pièces d'argent du niveau +{0} %")),
    2: (("Twin Shot", "쌍발", "ツインショット", "Disparo doble", "Doppelschuss", "雙發", "Двойной выстрел", "Tir double"), ("{0}% chance to fire an extra shot", "{0}% 확률로 추가 발사", "{0}%の確率で追加発射", "{0}% de prob. de disparo extra", "{0} % Chance auf einen Extraschuss", "{0}%機率額外發射", "{0}% шанс доп. выстрела", "{0} % de chance d'un tir en plus")),
    3: (("Scholar", "학자", "学者", "Erudito", "Gelehrter", "學者", "Учёный", "Érudit"), ("Experience +{0}%", "경험치 +{0}%", "経験値+{0}%", "Experiencia +{0}%", "Erfahrung +{0} %", "經驗+{0}%", "Опыт +{0}%", "Expérience +{0} %")),
    4: (("Crusher", "분쇄자", "粉砕者", "Triturador", "Zermalmer", "粉碎者", "Дробитель", "Broyeur"), ("Critical damage +{0}%", "치명타 피해 +{0}%", "クリティカルダメージ+{0}%", "Daño crítico +{0}%", "Kritischer Schaden +{0} %", "暴擊傷害+{0}%", "Крит. урон +{0}%", "Dégâts critiques +{0} %")),
    5: (("Hawk Eye", "매의 눈", "鷹の目", "Ojo de halcón", "Falkenauge", "鷹眼", "Соколиный глаз", "Œil de faucon"), ("Critical chance +{0}%", "치명타 확률 +{0}%", "クリティカル率+{0}%", "Prob. de crítico +{0}%", "Kritische Chance +{0} %", "暴擊率+{0}%", "Шанс крита +{0}%", "Chance critique +{0} %")),
    6: (("Clover", "클로버", "クローバー", "Trébol", "Kleeblatt", "幸運草", "Клевер", "Trèfle"), ("Better level-up choices +{0}%", "더 좋은 선택지 확률 +{0}%", "良い選択肢の確率+{0}%", "Mejores opciones +{0}%", "Bessere Auswahl +{0} %", "更好選項機率+{0}%", "Лучший выбор +{0}%", "Meilleurs choix +{0} %")),
    7: (("Second Thought", "재고", "考え直し", "Segunda idea", "Umdenken", "再思考", "Передумать", "Réflexion"), ("{0} free rerolls", "무료 새로고침 {0}회", "無料引き直し{0}回", "{0} cambios gratis", "{0} kostenlose Neuwürfe", "免費重抽{0}次", "Бесплатных перебросов: {0}", "{0} relances gratuites")),
    8: (("Weakening Fog", "약화의 안개", "弱体の霧", "Niebla debilitante", "Schwächender Nebel", "虛弱之霧", "Ослабляющий туман", "Brume affaiblissante"), ("Enemy health -{0}%", "적 체력 -{0}%", "敵のHP-{0}%", "Vida enemiga -{0}%", "Gegner-LP -{0} %", "敵人生命-{0}%", "Здоровье врагов -{0}%", "Vie ennemie -{0} %")),
    9: (("Giant Slayer", "거인 사냥꾼", "巨人殺し", "Matagigantes", "Riesentöter", "巨人殺手", "Убийца великанов", "Tueur de géants"), ("Boss health -{0}%", "보스 체력 -{0}%", "ボスのHP-{0}%", "Vida de jefes -{0}%", "Boss-LP -{0} %", "頭目生命-{0}%", "Здоровье босса -{0}%", "Vie des boss -{0} %")),
    10: (("Jelly Jar", "젤리 병", "ゼリー瓶", "Tarro de gelatina", "Geleeglas", "果凍罐", "Банка желе", "Pot de gelée"), ("Stage jelly +{0}%", "스테이지 젤리 +{0}%", "ステージのゼリー+{0}%", "Gelatina de fase +{0}%", "Gelee pro Stufe +{0} %", "關卡果凍+{0}%", "Желе за этап +{0}%", "Gelée du niveau +{0} %")),
    11: (("Stone Skin", "돌 피부", "石の肌", "Piel de piedra", "Steinhaut", "石膚", "Каменная кожа", "Peau de pierre"), ("Block health +{0}%", "블록 체력 +{0}%", "ブロックのHP+{0}%", "Vida de bloques +{0}%", "Block-LP +{0} %", "方塊生命+{0}%", "Здоровье блоков +{0}%", "Vie des blocs +{0} %")),
    12: (("War Cry", "함성", "雄叫び", "Grito de guerra", "Kriegsschrei", "戰吼", "Боевой клич", "Cri de guerre"), ("Block damage +{0}%", "블록 피해량 +{0}%", "ブロックのダメージ+{0}%", "Daño de bloques +{0}%", "Blockschaden +{0} %", "方塊傷害+{0}%", "Урон блоков +{0}%", "Dégâts des blocs +{0} %")),
    13: (("Hourglass", "모래시계", "砂時計", "Reloj de arena", "Sanduhr", "沙漏", "Песочные часы", "Sablier"), ("Attack wait time {0}%", "공격 대기시간 {0}%", "攻撃間隔{0}%", "Espera entre ataques {0}%", "Angriffspause {0} %", "攻擊間隔{0}%", "Пауза атаки {0}%", "Délai d'attaque {0} %")),
    101: (("Super Bounce", "슈퍼 바운스", "スーパーバウンド", "Superrebote", "Superhüpfer", "超級彈跳", "Суперотскок", "Super rebond"), ("Bouncy ball lasts {0}% longer", "탱탱볼 지속시간 +{0}%", "バウンドボールの持続+{0}%", "La pelota dura un {0}% más", "Flummi hält {0} % länger", "彈力球持續+{0}%", "Мяч живёт дольше на {0}%", "Balle rebondissante +{0} % de durée")),
    102: (("Sharp Edge", "날카로운 날", "鋭い刃", "Filo agudo", "Scharfe Klinge", "鋒利之刃", "Острое лезвие", "Tranchant"), ("Axe cuts {0} more enemies", "도끼 관통 +{0}", "斧の貫通+{0}", "El hacha corta {0} enemigos más", "Axt trifft {0} Gegner mehr", "斧頭貫穿+{0}", "Топор пробивает ещё {0}", "La hache tranche {0} ennemis de plus")),
    103: (("Fuel Tank", "연료 탱크", "燃料タンク", "Depósito de combustible", "Brennstofftank", "燃料罐", "Топливный бак", "Réservoir"), ("Flame lasts {0} ticks longer", "화염 지속 +{0}회", "炎の持続+{0}回", "La llama dura {0} golpes más", "Flamme hält {0} Stöße länger", "火焰持續+{0}次", "Пламя дольше на {0} тиков", "La flamme dure {0} coups de plus")),
    104: (("Heavy Roll", "묵직한 굴림", "重い転がり", "Rodada pesada", "Schwerer Wurf", "沉重滾動", "Тяжёлый накат", "Roulé lourd"), ("Bowling ball rolls {0}% longer", "볼링공 지속시간 +{0}%", "ボウリング球の持続+{0}%", "La bola rueda un {0}% más", "Bowlingkugel rollt {0} % länger", "保齡球持續+{0}%", "Шар катится дольше на {0}%", "La boule roule {0} % plus longtemps")),
    105: (("Quiver", "화살통", "矢筒", "Carcaj", "Köcher", "箭袋", "Колчан", "Carquois"), ("+{0} arrows per burst", "연발 화살 +{0}", "連射の矢+{0}", "+{0} flechas por ráfaga", "+{0} Pfeile pro Salve", "連發箭+{0}", "+{0} стрел за очередь", "+{0} flèches par rafale")),
    106: (("Big Boom", "대폭발", "大爆発", "Gran explosión", "Großer Knall", "大爆炸", "Большой бум", "Gros boum"), ("Mine blast radius +{0}%", "지뢰 폭발 범위 +{0}%", "地雷の爆発範囲+{0}%", "Radio de mina +{0}%", "Minenradius +{0} %", "地雷爆炸範圍+{0}%", "Радиус мин +{0}%", "Rayon des mines +{0} %")),
    107: (("Spear Master", "창술 달인", "槍の達人", "Maestro lancero", "Speermeister", "槍術大師", "Мастер копья", "Maître lancier"), ("Knight damage +{0}%", "기사 피해량 +{0}%", "ナイトのダメージ+{0}%", "Daño del caballero +{0}%", "Ritterschaden +{0} %", "騎士傷害+{0}%", "Урон рыцаря +{0}%", "Dégâts du chevalier +{0} %")),
}
for k, (n, d) in CARDS.items():
    t(f"card_name_{k}", *n)
    t(f"card_desc_{k}", *d)

# ---- lucky spin ----
LUCKY = {
    1: (("Crowd", "무리", "大勢", "Multitud", "Menge", "人海", "Толпа", "Foule"), ("Start with {0} extra blocks", "추가 블록 {0}개로 시작", "追加ブロック{0}個でスタート", "Empieza con {0} bloques extra", "Starte mit {0} Extrablöcken", "開局額外{0}個方塊", "Старт с {0} доп. блоками", "Commencez avec {0} blocs en plus")),
    2: (("Mirror Gate", "거울 문", "ミラーゲート", "Portal espejo", "Spiegeltor", "鏡之門", "Зеркальные врата", "Portail miroir"), ("A gate copies shots {0} times", "문이 탄환을 {0}번 복제", "ゲートが弾を{0}回複製", "Un portal copia los disparos {0} veces", "Ein Tor kopiert Schüsse {0}-mal", "門會複製子彈{0}次", "Врата копируют выстрелы {0} раз", "Un portail copie les tirs {0} fois")),
    3: (("Frenzy", "광란", "狂乱", "Frenesí", "Raserei", "狂熱", "Неистовство", "Frénésie"), ("Attack speed +{0}%", "공격 속도 +{0}%", "攻撃速度+{0}%", "Velocidad de ataque +{0}%", "Angriffstempo +{0} %", "攻速+{0}%", "Скорость атаки +{0}%", "Vitesse d'attaque +{0} %")),
    4: (("Treasure", "보물", "お宝", "Tesoro", "Schatz", "寶藏", "Клад", "Trésor"), ("Stage rewards +{0}%", "스테이지 보상 +{0}%", "ステージ報酬+{0}%", "Recompensas +{0}%", "Stufenbelohnung +{0} %", "關卡獎勵+{0}%", "Награды этапа +{0}%", "Récompenses +{0} %")),
    5: (("Veteran", "베테랑", "ベテラン", "Veterano", "Veteran", "老手", "Ветеран", "Vétéran"), ("Blocks start at level {0}", "블록이 레벨 {0}로 시작", "ブロックがLv.{0}でスタート", "Los bloques empiezan en nivel {0}", "Blöcke starten auf Stufe {0}", "方塊以{0}級開始", "Блоки начинают с ур. {0}", "Les blocs commencent au niveau {0}")),
    6: (("Shield Wall", "방패벽", "盾の壁", "Muro de escudos", "Schildwall", "盾牆", "Стена щитов", "Mur de boucliers"), ("Blocks take {0}% less damage", "블록 받는 피해 -{0}%", "ブロックの被ダメージ-{0}%", "Los bloques reciben un {0}% menos de daño", "Blöcke nehmen {0} % weniger Schaden", "方塊受到傷害-{0}%", "Блоки получают на {0}% меньше урона", "Les blocs subissent {0} % de dégâts en moins")),
}
for k, (n, d) in LUCKY.items():
    t(f"luckyspin_name_{k}", *n)
    t(f"luckyspin_desc_{k}", *d)

# ---- shop products ----
SHOP = {
    1003: (("Premium Pass", "프리미엄 패스", "プレミアムパス", "Pase prémium", "Premium-Pass", "高級通行證", "Премиум-пропуск", "Passe premium"),
           ("Unlocks the premium rewards of the pass and more energy.", "패스의 프리미엄 보상과 추가 에너지를 해금합니다.", "パスのプレミアム報酬と追加エネルギーを解放。", "Desbloquea las recompensas prémium del pase y más energía.", "Schaltet die Premium-Belohnungen und mehr Energie frei.", "解鎖通行證高級獎勵與更多能量。", "Открывает премиум-награды пропуска и больше энергии.", "Débloque les récompenses premium du passe et plus d'énergie.")),
    1100: (("No Ads Deluxe", "광고 제거 디럭스", "広告削除デラックス", "Sin anuncios deluxe", "Werbefrei Deluxe", "豪華去廣告", "Без рекламы делюкс", "Sans pub deluxe"),
           ("No more ads, plus gems and skills.", "광고 제거와 보석, 스킬 보너스.", "広告削除に加えてジェムとスキル付き。", "Sin anuncios, más gemas y habilidades.", "Keine Werbung, dazu Edelsteine und Fertigkeiten.", "移除廣告，再送寶石與技能。", "Без рекламы, плюс самоцветы и навыки.", "Plus de pubs, avec gemmes et compétences.")),
    1200: (("No Ads", "광고 제거", "広告削除", "Sin anuncios", "Werbefrei", "去廣告", "Без рекламы", "Sans pub"),
           ("Removes forced ads for good.", "강제 광고를 영구히 제거합니다.", "強制広告を永久に削除。", "Elimina para siempre los anuncios forzados.", "Entfernt erzwungene Werbung dauerhaft.", "永久移除強制廣告。", "Навсегда убирает принудительную рекламу.", "Supprime définitivement les pubs forcées.")),
    2001: (("Coin Doubler", "코인 2배", "コイン2倍", "Duplicador de monedas", "Münzverdoppler", "銀幣加倍", "Удвоитель монет", "Doubleur de pièces"),
           ("Doubles the silver coins of every stage.", "모든 스테이지의 실버 코인이 2배가 됩니다.", "全ステージのシルバーコインが2倍。", "Duplica las monedas de plata de cada fase.", "Verdoppelt die Silbermünzen jeder Stufe.", "每個關卡的銀幣加倍。", "Удваивает серебро за каждый этап.", "Double les pièces d'argent de chaque niveau.")),
    3001: (("Gem Pouch", "보석 주머니", "ジェムポーチ", "Bolsa de gemas", "Edelsteinbeutel", "寶石袋", "Мешочек самоцветов", "Bourse de gemmes"),
           ("A handful of gems and coins.", "보석과 코인 한 줌.", "ジェムとコインのセット。", "Un puñado de gemas y monedas.", "Eine Handvoll Edelsteine und Münzen.", "一把寶石與銀幣。", "Горсть самоцветов и монет.", "Une poignée de gemmes et de pièces.")),
    3002: (("Royal Chest", "왕실 상자", "王家の宝箱", "Cofre real", "Königstruhe", "皇家寶箱", "Королевский сундук", "Coffre royal"),
           ("Gems, jelly, tickets and time without energy limits.", "보석, 젤리, 티켓, 무제한 에너지 시간.", "ジェム、ゼリー、チケット、エネルギー無制限時間。", "Gemas, gelatina, boletos y energía ilimitada por un tiempo.", "Edelsteine, Gelee, Tickets und Zeit ohne Energielimit.", "寶石、果凍、票券與無限能量時間。", "Самоцветы, желе, билеты и время без лимита энергии.", "Gemmes, gelée, tickets et temps sans limite d'énergie.")),
    10001: (("Skill Pack", "스킬 팩", "スキルパック", "Pack de habilidades", "Fertigkeitspaket", "技能包", "Набор навыков", "Pack de compétences"),
            ("A stack of battle skills for tough stages.", "어려운 스테이지를 위한 전투 스킬 묶음.", "難しいステージ向けのバトルスキルセット。", "Un montón de habilidades para fases difíciles.", "Ein Stapel Kampffertigkeiten für schwere Stufen.", "為困難關卡準備的戰鬥技能包。", "Набор боевых навыков для трудных этапов.", "Un lot de compétences pour les niveaux difficiles.")),
    10002: (("Energy Pack", "에너지 팩", "エネルギーパック", "Pack de energía", "Energiepaket", "能量包", "Набор энергии", "Pack d'énergie"),
            ("Energy and silver coins.", "에너지와 실버 코인.", "エネルギーとシルバーコイン。", "Energía y monedas de plata.", "Energie und Silbermünzen.", "能量與銀幣。", "Энергия и серебряные монеты.", "De l'énergie et des pièces d'argent.")),
    10003: (("Starter Package", "스타터 패키지", "スターターパック", "Paquete inicial", "Startpaket", "新手禮包", "Стартовый набор", "Pack de départ"),
            ("Three days of rewards and the Archer.", "3일간의 보상과 궁수.", "3日間の報酬とアーチャー。", "Tres días de recompensas y el Arquero.", "Drei Tage Belohnungen und der Bogenschütze.", "三天獎勵與弓箭手。", "Три дня наград и Лучник.", "Trois jours de récompenses et l'Archer.")),
}
for k, (n, d) in SHOP.items():
    t(f"shop_name_{k}", *n)
    t(f"shop_desc_{k}", *d)

# ---- screens: save notice, toasts ----
t("str_save_damaged_title", "Save Problem", "저장 데이터 문제", "セーブデータの問題", "Problema con el guardado", "Problem mit dem Spielstand", "存檔問題", "Проблема с сохранением", "Problème de sauvegarde")
t("str_save_damaged_desc", "Your saved game could not be read. It was kept aside ({0}) and the game continues from the last good copy or from the start.", "저장된 게임을 읽을 수 없습니다. 파일은 따로 보관했으며({0}) 마지막 정상 사본이나 처음부터 이어집니다.", "セーブデータを読み込めませんでした。ファイルは別に保管し（{0}）、最後の正常なコピーか最初から続行します。", "No se pudo leer tu partida guardada. Se guardó aparte ({0}) y el juego continúa desde la última copia buena o desde el principio.", "Dein Spielstand konnte nicht gelesen werden. Er wurde beiseitegelegt ({0}); das Spiel geht mit der letzten guten Kopie oder von vorn weiter.", "無法讀取你的存檔。檔案已另外保存（{0}），遊戲將從最後一份正常的備份或從頭繼續。", "Не удалось прочитать сохранение. Файл отложен ({0}), игра продолжится с последней исправной копии или с начала.", "Votre sauvegarde n'a pas pu être lue. Elle a été mise de côté ({0}) et le jeu reprend depuis la dernière copie valide ou depuis le début.")
t("str_save_not_written_desc", "Your progress cannot be saved: the game's data folder refuses the save. Free some space or check the folder, or progress from now on may be lost.", "진행 상황을 저장할 수 없습니다. 게임 데이터 폴더가 저장을 거부합니다. 공간을 확보하거나 폴더를 확인하지 않으면 이후 진행이 사라질 수 있습니다.", "進行状況を保存できません。ゲームのデータフォルダーが保存を拒否しています。空き容量を確保するかフォルダーを確認しないと、この先の進行が失われる可能性があります。", "No se puede guardar tu progreso: la carpeta de datos del juego rechaza el guardado. Libera espacio o revisa la carpeta, o el progreso desde ahora podría perderse.", "Dein Fortschritt kann nicht gespeichert werden: Der Datenordner des Spiels verweigert das Speichern. Schaffe Platz oder prüfe den Ordner, sonst geht der weitere Fortschritt vielleicht verloren.", "無法儲存你的進度：遊戲的資料夾拒絕存檔。請釋放空間或檢查資料夾，否則之後的進度可能會遺失。", "Не удаётся сохранить прогресс: папка данных игры отклоняет сохранение. Освободите место или проверьте папку, иначе дальнейший прогресс может быть потерян.", "Votre progression ne peut pas être sauvegardée : le dossier de données du jeu refuse la sauvegarde. Libérez de l'espace ou vérifiez le dossier, sinon la progression à venir pourrait être perdue.")
t("str_toast_package_title", "Thank you!", "감사합니다!", "ありがとうございます！", "¡Gracias!", "Danke!", "謝謝！", "Спасибо!", "Merci !")
t("str_toast_package_purchased", "Package rewards received", "패키지 보상을 받았습니다", "パッケージ報酬を受け取りました", "Recompensas del paquete recibidas", "Paketbelohnungen erhalten", "已領取禮包獎勵", "Награды набора получены", "Récompenses du pack reçues")

# ---- adverts ----
t("str_ad_tag", "AD", "광고", "広告", "ANUNCIO", "WERBUNG", "廣告", "РЕКЛАМА", "PUB")
t("str_ad_reward_in", "Reward in {0}", "{0}초 후 보상", "報酬まで{0}秒", "Premio en {0}", "Belohnung in {0}", "{0}秒後獲得獎勵", "Награда через {0}", "Récompense dans {0}")
t("str_ad_reward_earned", "Reward earned!", "보상 획득!", "報酬を獲得！", "¡Premio conseguido!", "Belohnung erhalten!", "已獲得獎勵！", "Награда получена!", "Récompense obtenue !")
t("str_ad_close_in", "Close in {0}", "{0}초 후 닫기", "{0}秒後に閉じる", "Cerrar en {0}", "Schließen in {0}", "{0}秒後可關閉", "Закрыть через {0}", "Fermer dans {0}")
t("str_ad_close_now", "You can close the ad", "광고를 닫을 수 있습니다", "広告を閉じられます", "Ya puedes cerrar el anuncio", "Du kannst die Werbung schließen", "現在可以關閉廣告", "Рекламу можно закрыть", "Vous pouvez fermer la pub")
t("str_ad_warning", "Close now and the reward is lost", "지금 닫으면 보상을 받을 수 없습니다", "今閉じると報酬はもらえません", "Si cierras ahora, pierdes el premio", "Wenn du jetzt schließt, verfällt die Belohnung", "現在關閉將無法獲得獎勵", "Закроете сейчас — награда пропадёт", "Fermer maintenant fait perdre la récompense")
t("str_ad_wait", "The game continues after the ad", "광고가 끝나면 게임이 계속됩니다", "広告の後にゲームが再開します", "El juego sigue después del anuncio", "Nach der Werbung geht das Spiel weiter", "廣告結束後遊戲將繼續", "Игра продолжится после рекламы", "Le jeu reprend après la pub")
t("str_ad_return", "Tap ✕ to return to the game", "✕를 눌러 게임으로 돌아가세요", "✕をタップしてゲームに戻る", "Toca ✕ para volver al juego", "Tippe auf ✕, um zum Spiel zurückzukehren", "點擊✕返回遊戲", "Нажмите ✕, чтобы вернуться в игру", "Touchez ✕ pour revenir au jeu")
t("str_ad_headline", "Stack your blocks. Hold the castle!", "블록을 쌓고 성을 지켜라!", "ブロックを積んで城を守れ！", "¡Apila tus bloques y defiende el castillo!", "Staple deine Blöcke. Halte die Burg!", "堆起方塊，守住城堡！", "Ставьте блоки. Удержите замок!", "Empilez vos blocs. Tenez le château !")
t("str_ad_play", "Play now", "지금 플레이", "今すぐプレイ", "Jugar ya", "Jetzt spielen", "立即遊玩", "Играть", "Jouer")
t("str_ad_banner", "Castle Blocks: can you clear the next stage?", "캐슬 블록: 다음 스테이지를 깰 수 있을까요?", "キャッスルブロック：次のステージに挑戦！", "Castle Blocks: ¿superarás la siguiente fase?", "Castle Blocks: Schaffst du die nächste Stufe?", "城堡方塊：你能通過下一關嗎？", "Castle Blocks: пройдёте следующий этап?", "Castle Blocks : passerez-vous le niveau suivant ?")
t("str_noads_title", "No Ads", "광고 제거", "広告なし", "Sin anuncios", "Keine Werbung", "移除廣告", "Без рекламы", "Sans pub")
t("str_noads_desc", "Ad-free packages are waiting in the shop.", "광고 제거 패키지는 상점에서 구매할 수 있습니다.", "広告なしパックはショップで購入できます。", "Los paquetes sin anuncios te esperan en la tienda.", "Werbefreie Pakete findest du im Shop.", "商店中有去廣告禮包。", "Пакеты без рекламы ждут в магазине.", "Les packs sans pub vous attendent dans la boutique.")

# ---- shop page and package popups ----
t("str_shop_section_packages", "Packages", "패키지", "パッケージ", "Paquetes", "Pakete", "禮包", "Наборы", "Packs")
t("str_shop_section_coins", "Silver coins", "실버 코인", "シルバーコイン", "Monedas de plata", "Silbermünzen", "銀幣", "Серебряные монеты", "Pièces d'argent")
t("str_shop_section_tickets", "Ad tickets", "광고 티켓", "広告チケット", "Tickets de anuncio", "Werbetickets", "廣告券", "Рекламные билеты", "Tickets pub")
t("str_shop_free_coins", "Free coins", "무료 코인", "無料コイン", "Monedas gratis", "Gratis-Münzen", "免費銀幣", "Бесплатные монеты", "Pièces gratuites")
t("str_shop_free_coins_reset", "More free coins in", "다음 무료 코인까지", "次の無料コインまで", "Más monedas gratis en", "Neue Gratis-Münzen in", "下次免費銀幣", "Новые монеты через", "Pièces gratuites dans")
t("str_shop_off", "OFF", "할인", "OFF", "DTO.", "RABATT", "折扣", "СКИДКА", "REMISE")
t("str_noads_offer_desc", "Tired of ads between stages? Remove them for good and keep playing without breaks.", "스테이지 사이 광고가 지겨우신가요? 광고를 영구히 제거하고 쉬지 않고 플레이하세요.", "ステージ間の広告にうんざり？広告を永久に消して、途切れずに遊ぼう。", "¿Cansado de los anuncios entre fases? Quítalos para siempre y juega sin pausas.", "Genug von Werbung zwischen den Stufen? Entferne sie für immer und spiele ohne Pausen.", "厭倦關卡之間的廣告嗎？永久移除廣告，暢玩不中斷。", "Надоела реклама между этапами? Уберите её навсегда и играйте без перерывов.", "Marre des pubs entre les niveaux ? Supprimez-les pour de bon et jouez sans pause.")
t("str_noads_skip", "Later", "나중에", "あとで", "Luego", "Später", "稍後", "Позже", "Plus tard")
t("str_noads_see", "See offers", "상품 보기", "商品を見る", "Ver ofertas", "Angebote", "查看方案", "Предложения", "Voir les offres")
t("str_pass_buy_perk_rewards", "Unlocks every premium reward of the pass", "패스의 모든 프리미엄 보상 해금", "パスのプレミアム報酬をすべて解放", "Desbloquea todos los premios prémium del pase", "Schaltet alle Premium-Belohnungen des Passes frei", "解鎖通行證的所有高級獎勵", "Открывает все премиум-награды пропуска", "Débloque toutes les récompenses premium du passe")
t("str_pass_buy_perk_energy", "+{0} energy now and a higher energy cap", "지금 에너지 +{0}, 최대 에너지 증가", "今すぐエネルギー+{0}、最大エネルギーもアップ", "+{0} de energía ya y más energía máxima", "+{0} Energie sofort und ein höheres Energielimit", "立即獲得能量+{0}並提高能量上限", "+{0} энергии сразу и больше максимум энергии", "+{0} énergie tout de suite et un plafond d'énergie plus haut")
t("str_pass_start_step1", "Defeat enemies in battle to collect keys.", "전투에서 적을 처치해 열쇠를 모으세요.", "バトルで敵を倒してカギを集めよう。", "Derrota enemigos en batalla para reunir llaves.", "Besiege Gegner im Kampf und sammle Schlüssel.", "在戰鬥中擊敗敵人收集鑰匙。", "Побеждайте врагов в бою и собирайте ключи.", "Battez des ennemis au combat pour récolter des clés.")
t("str_pass_start_step2", "Keys raise your pass level: every level has a free reward.", "열쇠로 패스 레벨이 오르고, 레벨마다 무료 보상이 있습니다.", "カギでパスのレベルが上がり、各レベルに無料報酬があります。", "Las llaves suben el nivel del pase: cada nivel tiene un premio gratis.", "Schlüssel erhöhen die Pass-Stufe: Jede Stufe hat eine Gratis-Belohnung.", "鑰匙提升通行證等級，每一級都有免費獎勵。", "Ключи повышают уровень пропуска: на каждом уровне есть бесплатная награда.", "Les clés font monter le passe : chaque niveau offre une récompense gratuite.")
t("str_pass_start_step3", "Go premium for a second reward on every level and more energy.", "프리미엄으로 레벨마다 두 번째 보상과 추가 에너지를 받으세요.", "プレミアムなら各レベルで2つ目の報酬と追加エネルギー。", "Hazte prémium: un segundo premio por nivel y más energía.", "Mit Premium gibt es eine zweite Belohnung pro Stufe und mehr Energie.", "升級高級版，每級多一份獎勵並獲得更多能量。", "Премиум даёт вторую награду на каждом уровне и больше энергии.", "Passez premium : une seconde récompense par niveau et plus d'énergie.")
t("str_skill_package_title", "Battle Skills", "전투 스킬", "バトルスキル", "Habilidades de batalla", "Kampffertigkeiten", "戰鬥技能", "Боевые навыки", "Compétences de combat")
t("str_skill_package_hint", "Tap an item to see what it is", "아이템을 눌러 정보를 확인하세요", "アイテムをタップして詳細を確認", "Toca un objeto para ver qué es", "Tippe auf einen Gegenstand für Details", "點擊道具查看說明", "Нажмите на предмет, чтобы узнать о нём", "Touchez un objet pour le découvrir")
t("str_starter_lead", "Buy once, claim a gift on three days", "한 번 구매하고 3일 동안 선물을 받으세요", "一度の購入で3日間プレゼント", "Compra una vez y recibe un regalo tres días", "Einmal kaufen, an drei Tagen ein Geschenk", "購買一次，連續三天領取禮物", "Купите один раз и получайте подарок три дня", "Achetez une fois, recevez un cadeau trois jours")
t("str_starter_day", "Day {0}", "{0}일차", "{0}日目", "Día {0}", "Tag {0}", "第{0}天", "День {0}", "Jour {0}")
t("str_starter_now", "At once", "즉시", "すぐに", "Al instante", "Sofort", "立即", "Сразу", "Tout de suite")

# ---- lobby: tabs, pages, stage road, before-battle ----
t("str_tab_shop", "Shop", "상점", "ショップ", "Tienda", "Shop", "商店", "Магазин", "Boutique")
t("str_tab_blocks", "Blocks", "블록", "ブロック", "Bloques", "Blöcke", "方塊", "Блоки", "Blocs")
t("str_tab_training", "Training", "훈련", "トレーニング", "Entreno", "Training", "訓練", "Тренировка", "Entraînement")
t("str_tab_cards", "Cards", "카드", "カード", "Cartas", "Karten", "卡牌", "Карты", "Cartes")
t("str_tab_battle", "Battle", "전투", "バトル", "Batalla", "Kampf", "戰鬥", "Битва", "Combat")
# The unlock presentation's title, by content number (1 cards, 2 training, 7 blocks, 8 shop, 20 pass, 27 attendance).
t("str_contents_open_1", "Cards unlocked!", "카드 오픈!", "カード解放！", "¡Cartas desbloqueadas!", "Karten freigeschaltet!", "卡牌開放！", "Карты открыты!", "Cartes débloquées !")
t("str_contents_open_2", "Training unlocked!", "훈련 오픈!", "トレーニング解放！", "¡Entreno desbloqueado!", "Training freigeschaltet!", "訓練開放！", "Тренировка открыта!", "Entraînement débloqué !")
t("str_contents_open_7", "Blocks unlocked!", "블록 오픈!", "ブロック解放！", "¡Bloques desbloqueados!", "Blöcke freigeschaltet!", "方塊開放！", "Блоки открыты!", "Blocs débloqués !")
t("str_contents_open_8", "Shop unlocked!", "상점 오픈!", "ショップ解放！", "¡Tienda desbloqueada!", "Shop freigeschaltet!", "商店開放！", "Магазин открыт!", "Boutique débloquée !")
t("str_contents_open_20", "Block Pass unlocked!", "블록 패스 오픈!", "ブロックパス解放！", "¡Pase de bloques desbloqueado!", "Block-Pass freigeschaltet!", "方塊通行證開放！", "Блок-пропуск открыт!", "Passe de blocs débloqué !")
t("str_contents_open_27", "Daily Rewards unlocked!", "출석 보상 오픈!", "ログインボーナス解放！", "¡Premios diarios desbloqueados!", "Tägliche Belohnungen freigeschaltet!", "每日獎勵開放！", "Ежедневные награды открыты!", "Récompenses quotidiennes débloquées !")
t("str_lobby_opens_at", "Opens at stage {0}", "스테이지 {0}에서 열립니다", "ステージ{0}で解放", "Se abre en la fase {0}", "Öffnet ab Stufe {0}", "於關卡 {0} 開放", "Откроется на этапе {0}", "S’ouvre au niveau {0}")
t("str_beforebattle_boosts", "Boosts for this battle", "이번 전투의 부스트", "このバトルのブースト", "Mejoras para esta batalla", "Boosts für diesen Kampf", "本場戰鬥的增益", "Усиления на этот бой", "Bonus pour ce combat")
t("str_beforebattle_streak", "Win streak", "연승", "連勝", "Racha de victorias", "Siegesserie", "連勝", "Серия побед", "Série de victoires")

# ---- battle: level-ups, bottom bar ----
t("str_levelup_title", "LEVEL UP!", "레벨 업!", "レベルアップ！", "¡SUBES DE NIVEL!", "LEVEL UP!", "升級！", "НОВЫЙ УРОВЕНЬ!", "NIVEAU SUPÉRIEUR !")
t("str_levelup_legendary_title", "LEGENDARY!", "전설 등급!", "レジェンド！", "¡LEGENDARIO!", "LEGENDÄR!", "傳說！", "ЛЕГЕНДА!", "LÉGENDAIRE !")
t("str_levelup_receive_all", "Take all", "모두 받기", "すべて受け取る", "Tomar todo", "Alle nehmen", "全部領取", "Взять всё", "Tout prendre")
t("str_levelup_skip", "Skip", "건너뛰기", "スキップ", "Omitir", "Überspringen", "跳過", "Пропустить", "Passer")
t("str_levelup_get", "Take", "받기", "受け取る", "Tomar", "Nehmen", "領取", "Взять", "Prendre")
t("str_recommend", "Recommended", "추천", "おすすめ", "Recomendado", "Empfohlen", "推薦", "Советуем", "Conseillé")
t("str_wave_warning", "A big wave is coming!", "큰 웨이브가 몰려옵니다!", "大きなウェーブが来る！", "¡Se acerca una gran oleada!", "Eine große Welle kommt!", "大波敵人來襲！", "Идёт большая волна!", "Une grosse vague arrive !")

# ---- lobby: options, profile, small popups ----
t("str_option_title", "Settings", "설정", "設定", "Ajustes", "Einstellungen", "設定", "Настройки", "Paramètres")
t("str_option_vibration", "Vibration", "진동", "振動", "Vibración", "Vibration", "震動", "Вибрация", "Vibration")
t("str_option_effect", "Sound effects", "효과음", "効果音", "Efectos de sonido", "Soundeffekte", "音效", "Звуковые эффекты", "Effets sonores")
t("str_option_music", "Music", "배경음악", "音楽", "Música", "Musik", "音樂", "Музыка", "Musique")
t("str_option_language", "Language", "언어", "言語", "Idioma", "Sprache", "語言", "Язык", "Langue")
t("str_option_cloud", "Cloud save", "클라우드 저장", "クラウド保存", "Guardar en la nube", "Cloud-Speicher", "雲端存檔", "Облачное сохранение", "Sauvegarde cloud")
t("str_option_restore", "Restore purchases", "구매 복원", "購入の復元", "Restaurar compras", "Käufe wiederherstellen", "恢復購買", "Восстановить покупки", "Restaurer les achats")
t("str_profile_title", "Profile", "프로필", "プロフィール", "Perfil", "Profil", "個人資料", "Профиль", "Profil")
t("str_profile_save_name", "Save", "저장", "保存", "Guardar", "Speichern", "儲存", "Сохранить", "Enregistrer")
t("str_profile_name_short", "A name needs at least {0} characters.", "이름은 {0}글자 이상이어야 합니다.", "名前は{0}文字以上必要です。", "El nombre necesita al menos {0} caracteres.", "Ein Name braucht mindestens {0} Zeichen.", "名稱至少需要{0}個字。", "Имя должно содержать не меньше {0} символов.", "Un nom doit comporter au moins {0} caractères.")
t("str_profile_name_saved", "Name saved!", "이름을 저장했습니다!", "名前を保存しました！", "¡Nombre guardado!", "Name gespeichert!", "名稱已儲存！", "Имя сохранено!", "Nom enregistré !")
t("str_profile_stat_kill", "Enemies defeated", "처치한 적", "倒した敵", "Enemigos derrotados", "Besiegte Gegner", "擊敗的敵人", "Побеждено врагов", "Ennemis vaincus")
t("str_profile_stat_block", "Blocks placed", "배치한 블록", "配置したブロック", "Bloques colocados", "Gesetzte Blöcke", "放置的方塊", "Поставлено блоков", "Blocs posés")
t("str_profile_stat_skill", "Skills used", "사용한 스킬", "使ったスキル", "Habilidades usadas", "Eingesetzte Fähigkeiten", "使用的技能", "Использовано навыков", "Compétences utilisées")
t("str_profile_stat_coin", "Coins spent", "사용한 코인", "使ったコイン", "Monedas gastadas", "Ausgegebene Münzen", "花費的金幣", "Потрачено монет", "Pièces dépensées")
t("str_profile_stat_play", "Play sessions", "플레이 세션", "プレイセッション", "Sesiones de juego", "Spielsitzungen", "遊玩次數", "Игровые сессии", "Sessions de jeu")
t("str_profile_stat_streak", "Best win streak", "최고 연승", "最高連勝", "Mejor racha", "Beste Siegesserie", "最高連勝", "Лучшая серия побед", "Meilleure série")
t("str_profile_stat_goldgrab", "Gold duels won", "골드 대결 승리", "ゴールド対決の勝利", "Duelos de oro ganados", "Gewonnene Gold-Duelle", "黃金對決勝利", "Побед в золотых дуэлях", "Duels d'or gagnés")
t("str_profile_stat_race", "Tower races won", "타워 레이스 우승", "タワーレース優勝", "Carreras de torre ganadas", "Gewonnene Turmrennen", "高塔競賽獲勝", "Побед в гонках башен", "Courses de tours gagnées")
t("str_adbanner_remove", "Remove ads", "광고 제거", "広告を削除", "Quitar anuncios", "Werbung entfernen", "移除廣告", "Убрать рекламу", "Supprimer les pubs")
t("str_character_reward_title", "A new friend!", "새로운 친구!", "新しい仲間！", "¡Un nuevo amigo!", "Ein neuer Freund!", "新夥伴！", "Новый друг!", "Un nouvel ami !")
t("str_character_reward_get", "Watch to get", "광고 보고 받기", "広告を見て獲得", "Mira para obtener", "Ansehen und erhalten", "觀看以獲得", "Смотреть и получить", "Regarder pour obtenir")
t("str_character_reward_skip", "No thanks", "괜찮아요", "いりません", "No, gracias", "Nein, danke", "不用了", "Нет, спасибо", "Non merci")
t("str_coin_insufficient_title", "Not enough coins", "코인 부족", "コイン不足", "Monedas insuficientes", "Nicht genug Münzen", "金幣不足", "Не хватает монет", "Pas assez de pièces")
t("str_coin_insufficient_desc", "Win battles to earn more coins.", "전투에서 승리해 코인을 더 모으세요.", "バトルに勝ってコインを集めよう。", "Gana batallas para conseguir más monedas.", "Gewinne Kämpfe, um mehr Münzen zu verdienen.", "贏得戰鬥來賺取更多金幣。", "Побеждайте в битвах, чтобы заработать монеты.", "Gagne des batailles pour obtenir plus de pièces.")
t("str_jelly_insufficient", "Not enough jelly", "젤리가 부족해요", "ゼリーが足りません", "No tienes suficiente gelatina", "Nicht genug Gelee", "果凍不足", "Недостаточно желе", "Pas assez de gelée")
t("str_coin_insufficient_freecash", "Free gems from offers", "제안으로 무료 보석 받기", "オファーで無料ジェム", "Gemas gratis con ofertas", "Gratis-Edelsteine durch Angebote", "透過優惠獲得免費寶石", "Бесплатные кристаллы за предложения", "Gemmes gratuites avec les offres")
t("str_go", "Go", "이동", "移動", "Ir", "Los", "前往", "Вперёд", "Aller")
t("str_review_title", "Enjoying the game?", "게임이 즐거우신가요?", "ゲームを楽しんでいますか？", "¿Te gusta el juego?", "Gefällt dir das Spiel?", "喜歡這款遊戲嗎？", "Нравится игра?", "Le jeu te plaît ?")
t("str_review_desc", "A short review helps us a lot!", "짧은 리뷰가 큰 힘이 됩니다!", "短いレビューが大きな力になります！", "¡Una breve reseña nos ayuda mucho!", "Eine kurze Bewertung hilft uns sehr!", "簡短的評論對我們幫助很大！", "Короткий отзыв очень нам поможет!", "Un petit avis nous aide beaucoup !")
t("str_review_btn", "Rate us", "평가하기", "評価する", "Valóranos", "Bewerten", "評分", "Оценить", "Nous noter")
t("str_review_sheet_title", "Rate this game", "이 게임 평가하기", "このゲームを評価", "Valora este juego", "Dieses Spiel bewerten", "為這款遊戲評分", "Оцените игру", "Noter ce jeu")
t("str_review_sheet_desc", "Tap a star to choose your rating", "별을 눌러 평점을 선택하세요", "星をタップして評価を選んでください", "Toca una estrella para elegir tu nota", "Tippe auf einen Stern, um zu bewerten", "點擊星星選擇評分", "Нажмите на звезду, чтобы выбрать оценку", "Touche une étoile pour choisir ta note")
t("str_review_send", "Send", "보내기", "送信", "Enviar", "Senden", "送出", "Отправить", "Envoyer")
t("str_review_not_now", "Not now", "나중에", "今はしない", "Ahora no", "Nicht jetzt", "以後再說", "Не сейчас", "Pas maintenant")

# ---- gold grab ----
t("str_goldgrab_title", "Gold Grab", "골드 그랩", "ゴールドグラブ", "Atrapa el oro", "Goldjagd", "搶金大戰", "Золотая хватка", "Ruée vers l'or")
t("str_goldgrab_result", "Duel result", "대결 결과", "対決の結果", "Resultado del duelo", "Duell-Ergebnis", "對決結果", "Итоги дуэли", "Résultat du duel")
t("str_goldgrab_lead", "Out-win your rival for an hour!", "1시간 동안 라이벌보다 더 많이 이기세요!", "1時間でライバルより多く勝とう！", "¡Gana más que tu rival durante una hora!", "Gewinne eine Stunde lang öfter als dein Rivale!", "一小時內贏得比對手更多！", "Побеждайте чаще соперника в течение часа!", "Gagnez plus que votre rival pendant une heure !")
t("str_goldgrab_bet", "Your bet", "베팅 금액", "賭け金", "Tu apuesta", "Dein Einsatz", "你的賭注", "Ваша ставка", "Votre mise")
t("str_goldgrab_rule", "Win: twice your bet + 100. Tie or loss: the bet is lost.", "승리: 베팅의 2배 + 100. 무승부나 패배: 베팅을 잃습니다.", "勝利：賭け金の2倍+100。引き分け・敗北：賭け金を失う。", "Victoria: el doble de tu apuesta + 100. Empate o derrota: pierdes la apuesta.", "Sieg: doppelter Einsatz + 100. Unentschieden oder Niederlage: Einsatz verloren.", "勝利：賭注的2倍+100。平手或落敗：失去賭注。", "Победа: двойная ставка + 100. Ничья или поражение: ставка сгорает.", "Victoire : le double de la mise + 100. Égalité ou défaite : mise perdue.")
t("str_goldgrab_matching", "Finding a rival...", "라이벌을 찾는 중...", "ライバルを探しています…", "Buscando un rival...", "Suche einen Rivalen...", "正在尋找對手…", "Ищем соперника...", "Recherche d'un rival...")
t("str_goldgrab_versus_hint", "Every stage you win scores a point.", "스테이지를 이길 때마다 1점을 얻습니다.", "ステージに勝つたびに1ポイント獲得。", "Cada fase que ganes suma un punto.", "Jede gewonnene Stufe bringt einen Punkt.", "每贏一關得一分。", "Каждый выигранный этап приносит очко.", "Chaque niveau gagné rapporte un point.")
t("str_goldgrab_go", "Go to battle", "전투하러 가기", "バトルへ", "A la batalla", "Zum Kampf", "前往戰鬥", "В бой", "Au combat")
t("str_goldgrab_info", "Bet silver coins and win more stages than your rival within an hour. Win the duel to get twice your bet plus 100 coins, and face a stronger rival next time.", "은화를 걸고 1시간 안에 라이벌보다 더 많은 스테이지를 이기세요. 대결에서 이기면 베팅의 2배와 100코인을 얻고, 다음에는 더 강한 라이벌을 만납니다.", "銀貨を賭けて、1時間以内にライバルより多くのステージに勝とう。対決に勝つと賭け金の2倍と100コインを獲得し、次はより強いライバルと戦います。", "Apuesta monedas de plata y gana más fases que tu rival en una hora. Gana el duelo para obtener el doble de tu apuesta más 100 monedas, y enfréntate a un rival más fuerte la próxima vez.", "Setze Silbermünzen und gewinne innerhalb einer Stunde mehr Stufen als dein Rivale. Gewinnst du das Duell, bekommst du den doppelten Einsatz plus 100 Münzen, und dein nächster Rivale wird stärker.", "押上銀幣，在一小時內贏得比對手更多的關卡。贏得對決可獲得賭注的2倍加100金幣，下次將面對更強的對手。", "Ставьте серебряные монеты и выиграйте больше этапов, чем соперник, за час. Победа в дуэли приносит двойную ставку и 100 монет, а следующий соперник будет сильнее.", "Misez des pièces d'argent et gagnez plus de niveaux que votre rival en une heure. Remportez le duel pour obtenir le double de votre mise plus 100 pièces, et affrontez un rival plus fort la prochaine fois.")
t("str_goldgrab_win", "You won the duel!", "대결 승리!", "対決に勝利！", "¡Ganaste el duelo!", "Duell gewonnen!", "贏得對決！", "Вы выиграли дуэль!", "Duel gagné !")
t("str_goldgrab_lost", "Your rival won", "라이벌의 승리", "ライバルの勝利", "Ganó tu rival", "Dein Rivale hat gewonnen", "對手獲勝", "Победил соперник", "Votre rival a gagné")
t("str_goldgrab_lost_note", "Your bet is lost. The next rival will be a little easier.", "베팅을 잃었습니다. 다음 라이벌은 조금 더 쉬워집니다.", "賭け金は失われました。次のライバルは少し弱くなります。", "Perdiste la apuesta. El próximo rival será un poco más fácil.", "Dein Einsatz ist verloren. Der nächste Rivale wird etwas leichter.", "賭注已失去。下一個對手會稍微弱一些。", "Ставка проиграна. Следующий соперник будет чуть слабее.", "Votre mise est perdue. Le prochain rival sera un peu plus facile.")


# ---- the store's purchase sheet ----
t("str_store_sheet_title", "Confirm purchase", "구매 확인", "購入の確認", "Confirmar compra", "Kauf bestätigen", "確認購買", "Подтвердите покупку", "Confirmer l'achat")
t("str_store_sheet_note", "Local store: no money is charged.", "로컬 상점: 요금이 청구되지 않습니다.", "ローカルストア：料金はかかりません。", "Tienda local: no se cobra dinero.", "Lokaler Shop: Es wird kein Geld berechnet.", "本機商店：不會收取費用。", "Локальный магазин: деньги не списываются.", "Boutique locale : aucun paiement n'est prélevé.")
t("str_store_sheet_amount", "{0} pack", "{0} 팩", "{0}パック", "Pack de {0}", "{0}er-Paket", "{0}組合", "Набор {0}", "Pack de {0}")
t("str_store_unavailable", "The store is unavailable. Try again later.", "상점을 이용할 수 없습니다. 나중에 다시 시도하세요.", "ストアを利用できません。後でもう一度お試しください。", "La tienda no está disponible. Inténtalo más tarde.", "Der Shop ist nicht erreichbar. Versuche es später erneut.", "商店目前無法使用，請稍後再試。", "Магазин недоступен. Попробуйте позже.", "La boutique est indisponible. Réessayez plus tard.")

# ---- events: attendance, block pass, ad pass ----
t("str_attendance_title", "Daily Rewards", "출석 보상", "ログインボーナス", "Premios diarios", "Tägliche Belohnungen", "每日獎勵", "Ежедневные награды", "Récompenses quotidiennes")
t("str_attendance_next", "Next reward in", "다음 보상까지", "次の報酬まで", "Siguiente premio en", "Nächste Belohnung in", "下次獎勵", "Следующая награда через", "Prochaine récompense dans")
t("str_pass_title", "Block Pass", "블록 패스", "ブロックパス", "Pase de bloques", "Block-Pass", "方塊通行證", "Блок-пропуск", "Passe de blocs")
t("str_pass_premium", "Premium", "프리미엄", "プレミアム", "Prémium", "Premium", "高級", "Премиум", "Premium")
t("str_pass_keys_desc", "Defeat enemies to earn keys", "적을 처치해 열쇠를 모으세요", "敵を倒してカギを集めよう", "Derrota enemigos para ganar llaves", "Besiege Gegner für Schlüssel", "擊敗敵人獲得鑰匙", "Побеждайте врагов ради ключей", "Bats des ennemis pour gagner des clés")
t("str_adpass_title", "Ad Pass", "광고 패스", "広告パス", "Pase de anuncios", "Werbe-Pass", "廣告通行證", "Рекламный пропуск", "Passe pub")
t("str_adpass_next", "New pass in", "새 패스까지", "次のパスまで", "Nuevo pase en", "Neuer Pass in", "新通行證倒數", "Новый пропуск через", "Nouveau passe dans")


# ---- events: treasure hunter, lucky spin ----
t("str_treasurehunt_title", "Treasure Hunter", "보물 사냥꾼", "トレジャーハンター", "Cazatesoros", "Schatzjäger", "尋寶獵人", "Охотник за сокровищами", "Chasseur de trésors")
t("str_treasurehunt_desc", "Win stages in a row to find more treasure: each win scores more points, up to x100!", "연속으로 승리해 보물을 더 찾으세요: 승리할수록 점수가 올라가 최대 x100!", "連続で勝ってもっと宝を見つけよう：勝つほど得点が上がり、最大x100！", "Gana fases seguidas para hallar más tesoros: cada victoria suma más puntos, ¡hasta x100!", "Gewinne Stufen in Folge und finde mehr Schätze: Jeder Sieg bringt mehr Punkte, bis x100!", "連續過關找到更多寶藏：每次勝利得分更高，最高x100！", "Побеждайте подряд, чтобы найти больше сокровищ: каждая победа даёт больше очков, до x100!", "Gagnez des niveaux d'affilée pour trouver plus de trésors : chaque victoire rapporte plus, jusqu'à x100 !")
t("str_treasurehunt_item_wait", "Keep winning", "계속 승리하세요", "勝ち続けよう", "Sigue ganando", "Weiter siegen", "繼續勝利", "Побеждайте дальше", "Continuez")
t("str_luckyspin_title", "Lucky Spin", "행운의 룰렛", "ラッキースピン", "Ruleta de la suerte", "Glücksrad", "幸運轉盤", "Колесо удачи", "Roue chanceuse")
t("str_luckyspin_desc", "On a win streak, every battle starts with a lucky spin. The longer the streak, the better the capsules!", "연승 중에는 전투마다 행운의 룰렛이 돌아가요. 연승이 길수록 캡슐이 좋아져요!", "連勝中はバトルのたびにラッキースピン。連勝が長いほどカプセルが豪華に！", "Con una racha de victorias, cada batalla empieza con una ruleta. ¡Cuanto más larga la racha, mejores cápsulas!", "Mit einer Siegesserie beginnt jeder Kampf mit dem Glücksrad. Je länger die Serie, desto besser die Kapseln!", "連勝時每場戰鬥都會先轉幸運轉盤。連勝越久，膠囊越好！", "Во время серии побед каждый бой начинается с колеса удачи. Чем длиннее серия, тем лучше капсулы!", "En série de victoires, chaque combat commence par la roue. Plus la série est longue, meilleures sont les capsules !")
t("str_luckyspin_reroll", "Reroll", "다시 돌리기", "もう一回", "Volver a girar", "Neu drehen", "重轉", "Ещё раз", "Relancer")
t("str_luckyspin_tier_1", "1 win", "1연승", "1連勝", "1 victoria", "1 Sieg", "1連勝", "1 победа", "1 victoire")
t("str_luckyspin_tier_2", "2 wins", "2연승", "2連勝", "2 victorias", "2 Siege", "2連勝", "2 победы", "2 victoires")
t("str_luckyspin_tier_3", "3+ wins", "3연승+", "3連勝+", "3+ victorias", "3+ Siege", "3連勝+", "3+ побед", "3+ victoires")

# ---- the store's purchase sheet ----
t("str_store_sheet_title", "Confirm purchase", "구매 확인", "購入の確認", "Confirmar compra", "Kauf bestätigen", "確認購買", "Подтвердите покупку", "Confirmer l'achat")
t("str_store_sheet_note", "Local store: no money is charged.", "로컬 상점: 요금이 청구되지 않습니다.", "ローカルストア：料金はかかりません。", "Tienda local: no se cobra dinero.", "Lokaler Shop: Es wird kein Geld berechnet.", "本機商店：不會收取費用。", "Локальный магазин: деньги не списываются.", "Boutique locale : aucun paiement n'est prélevé.")
t("str_store_sheet_amount", "{0} pack", "{0} 팩", "{0}パック", "Pack de {0}", "{0}er-Paket", "{0}組合", "Набор {0}", "Pack de {0}")
t("str_store_unavailable", "The store is unavailable. Try again later.", "상점을 이용할 수 없습니다. 나중에 다시 시도하세요.", "ストアを利用できません。後でもう一度お試しください。", "La tienda no está disponible. Inténtalo más tarde.", "Der Shop ist nicht erreichbar. Versuche es später erneut.", "商店目前無法使用，請稍後再試。", "Магазин недоступен. Попробуйте позже.", "La boutique est indisponible. Réessayez plus tard.")

