-- Most movements belong to no wheel round: the round index keeps only those that do, so a match
-- stake or prize no longer writes an index entry that no query looks for.
DROP INDEX ix_movements_round;
CREATE INDEX ix_movements_round ON movements(round_id, user_id) WHERE round_id IS NOT NULL;
